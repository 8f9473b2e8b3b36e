using System.Text.RegularExpressions;
using Rampart.Engine.Logging;
using Rampart.Lua;

namespace Rampart.Shell.script_host;

/// <summary>
/// Turns a failed script call into one console error that names the plugin and carries the scripts' version and
/// the Lua traceback, so a failing callback can be traced to its plugin without the C# stack in the way, and
/// records it for the error panel of development builds.
/// </summary>
internal static partial class LuaErrorLog
{
    // Plugin files run as chunks named "plug://PLUGIN/FILE", so positions in messages and tracebacks name them.
    [GeneratedRegex("plug://([^/\\s:]+)/")]
    private static partial Regex PluginChunk();

    /// <summary>How every script error's log line begins.</summary>
    public const string Prefix = "Lua error in ";

    /// <summary>Logs <paramref name="error"/> raised by <paramref name="where"/>; the plugin is read from the error unless given.</summary>
    public static void Report(Exception error, string where, string? plugin = null)
    {
        var traceback = error is LuaException lua ? lua.LuaTraceback : error.ToString();
        var message = error is LuaException ? error.Message : $"{error.GetType().Name}: {error.Message}";
        plugin ??= PluginOf(error.Message) ?? PluginOf(traceback);
        var summary = plugin is null ? $"{Prefix}{where}: {message}" : $"{Prefix}plugin '{plugin}', {where}: {message}";
        var scripts = ScriptErrors.scriptsVersion;
        // The scripts' version heads the trace: which release of the game failed is the first thing to know.
        ConsoleLog.Error(summary, traceback.Length == 0 ? scripts : scripts + "\n" + traceback);
        ScriptErrors.Add(summary, traceback, scripts);
    }

    /// <summary>The plugin of the innermost plugin chunk named in <paramref name="text"/>, or null.</summary>
    internal static string? PluginOf(string text) => PluginChunk().Match(text) is { Success: true } m ? m.Groups[1].Value : null;
}
