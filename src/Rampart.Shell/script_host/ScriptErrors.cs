using Rampart.Engine;
using Rampart.Engine.Logging;
using Rampart.Lua;
using Rampart.Shell.settings;
using Rampart.Shell.startup.updater;

namespace Rampart.Shell.script_host;

/// <summary>
/// The script errors of the run, for the on-screen panel of development builds: the distinct errors, latest
/// first, each with its traceback and how often it came (a failing per-frame function fails every frame).
/// </summary>
public static class ScriptErrors
{
    /// <summary>Distinct errors kept; older ones are still counted in <see cref="total"/>.</summary>
    public const int Kept = 20;

    /// <summary>One distinct error: what failed, its Lua traceback, the scripts it came from, how often.</summary>
    public sealed record Entry(string summary, string traceback, string scripts)
    {
        public int count { get; internal set; }
    }

    private static readonly List<Entry> _entries = [];

    /// <summary>The distinct errors, latest first.</summary>
    public static IReadOnlyList<Entry> entries => _entries;

    /// <summary>Every error reported in this run, repeats included.</summary>
    public static int total { get; private set; }

    /// <summary>
    /// Whether the panel shows: in development builds (build mode dev), and where no build settings are packed
    /// (tools and tests), as the watchdog takes the development limit there.
    /// </summary>
    public static bool shownOnScreen => !GameBuildSettings.isAvailable || GameBuildSettings.mode == BuildMode.dev;

    /// <summary>
    /// The scripts running, as a log line names them: the script bundles' version of the server's record, or the
    /// game team's plugin folder.
    /// </summary>
    public static string scriptsVersion =>
        LuaManager.readsPluginFolder ? "scripts from the folder " + LuaManager.Instance.pluginFolder
        : VersionUpdater.versionInfo?.rstInfo?.luaManifest is { } record ? $"script bundles version {record.version}"
        : "script bundles version unknown";

    private static bool _listening;

    /// <summary>
    /// From now on also takes the Lua errors that the engine's own handlers log (a failing UI event handler, a
    /// routine, a network callback run on the main thread): they reach the log with their Lua traceback, and the
    /// panel from there.
    /// </summary>
    internal static void ListenToLog()
    {
        if (_listening) return;
        _listening = true;
        ConsoleLog.MessageReceived += (message, stackTrace, type) =>
        {
            if (type is not (LogType.Error or LogType.Exception)) return;
            if (message.StartsWith(LuaErrorLog.Prefix, StringComparison.Ordinal) || !message.Contains(nameof(LuaException), StringComparison.Ordinal)) return;
            Add(message, stackTrace, scriptsVersion);
        };
    }

    /// <summary>Records an error and brings the panel up where it shows.</summary>
    internal static void Add(string summary, string traceback, string scripts)
    {
        // Script errors come from the main thread, where scripts run; anything else has only the log.
        if (EngineHost.current is not { isMainThread: true }) return;
        total++;
        var index = _entries.FindIndex(e => e.summary == summary && e.traceback == traceback);
        var entry = index >= 0 ? _entries[index] : new Entry(summary, traceback, scripts);
        if (index >= 0) _entries.RemoveAt(index);
        entry.count++;
        _entries.Insert(0, entry);
        if (_entries.Count > Kept) _entries.RemoveAt(_entries.Count - 1);
        // A dismissed panel stays away while the errors it showed repeat (a failing update fails every frame).
        if (shownOnScreen) ScriptErrorPanel.Show(reappear: index < 0);
    }

    /// <summary>Forgets every error (a fresh run).</summary>
    internal static void Reset()
    {
        _entries.Clear();
        total = 0;
        ScriptErrorPanel.Forget();
    }
}
