namespace Rampart.Shell.script_host;

/// <summary>The "plug://" URL split and the existence check of plugin files, for scripts.</summary>
public sealed class LuaPluginUtil
{
    private const string PluginScheme = "plug://";

    /// <summary>A switch for scripts; nothing reads it.</summary>
    public static bool debug;

    /// <summary>
    /// "plug://P/F" gives (P, F); any other URL gives ("", url). A "plug://" URL without "/" after the plugin
    /// name is an invalid argument.
    /// </summary>
    public static void ExtractUrl(string url, out string plug, out string path)
    {
        if (!url.StartsWith(PluginScheme, StringComparison.Ordinal))
        {
            plug = "";
            path = url;
            return;
        }
        var rest = url[PluginScheme.Length..];
        var slash = rest.IndexOf('/');
        if (slash < 0) throw new ArgumentException($"'{url}' names no file after the plugin name (plug://PLUGIN/FILE)", nameof(url));
        plug = rest[..slash];
        path = rest[(slash + 1)..];
    }

    /// <summary>Whether the plugin holds the file, written with "." or "/" between folders and an optional ".lua" or ".txt".</summary>
    public static bool ExistFile(string pluginName, string fileName)
    {
        if (fileName.EndsWith(".lua", StringComparison.Ordinal) || fileName.EndsWith(".txt", StringComparison.Ordinal))
            fileName = fileName[..^4];
        return LuaManager.ExistFile(pluginName, fileName.Replace('.', '/'));
    }

    /// <summary>Whether the file of a "plug://" URL exists; false for any other URL.</summary>
    public static bool ExistFile(string url)
    {
        ExtractUrl(url, out var plug, out var path);
        return plug.Length > 0 && ExistFile(plug, path);
    }
}
