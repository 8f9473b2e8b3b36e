using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Resources;
using Rampart.Lua;
using Rampart.Shell.assets;

namespace Rampart.Shell.script_host;

/// <summary>
/// The single host of the Lua state: owns the binding layer's server, is its file loader (built-in resources,
/// "plug://" files of the plugin bundles, "file://" files), keeps the plugin path cache and offers the operations
/// on plugins. Plugin N is the bundle N of the "LuaPlugins" group; its files are the text assets
/// ROOT/N/FILE.lua.txt under the first search root that holds its entry script.
/// </summary>
public sealed partial class LuaManager : Behaviour
{
    public const string PluginGroupName = "LuaPlugins";
    public const string RefCacheBundleName = "refcache";
    private const string FileScheme = "file://";
    private const string PluginScheme = "plug://";
    private const string ScriptSuffix = ".lua.txt";

    private static LuaManager? _instance;

    public LuaRunMode mode = LuaRunMode.Editor;
    public string[] pluginSearchPathInEditor = ["Assets/LuaPlugins", "Assets/Network/LuaCode"];
    public bool autoBoot;
    public string autoBootPlugin = "";

    /// <summary>
    /// The folder "file://" scripts and <see cref="GetPluginPath"/> look in (a game team's scripts folder), or none:
    /// then scripts come only from the plugin bundles and the built-in resources. Set by the app alone: never
    /// taken from an object template (a template in a downloaded bundle would point the loader anywhere).
    /// </summary>
    [NonSerialized]
    public string? scriptsFolder;

    /// <summary>
    /// A game team's folder the plugins are read from instead of the bundles of the "LuaPlugins" group (one folder
    /// per plugin bundle, as the bundle tool reads them; see <see cref="PluginFolder"/>), or none. While it is set,
    /// a change to a file under it relaunches the launched plugins (<see cref="HotReload"/>).
    /// </summary>
    public string? pluginFolder
    {
        get => _pluginFolder?.root;
        set
        {
            _pluginFolder = value is null ? null : new PluginFolder(value);
            _hotReload = _pluginFolder is null ? null : new HotReload(_pluginFolder);
        }
    }

    private PluginFolder? _pluginFolder;
    private HotReload? _hotReload;

    /// <summary>Whether a manager exists and reads the plugins from a folder (not from the script bundles).</summary>
    public static bool readsPluginFolder => _instance is { isDestroyed: false, _pluginFolder: not null };

    private AssetBundleGroup? _pluginBundleManager;
    private readonly Dictionary<string, string> _pluginNameToPath = new(StringComparer.Ordinal);
    private LuaServer? _svr;
    private bool _isInited;
    private LuaTable? _pluginsTable;
    private readonly HashSet<string> _unloading = new(StringComparer.Ordinal);

    /// <summary>The manager: the one recorded, else the first in the loaded scenes, else a new "LuaManager" object.</summary>
    public static LuaManager Instance
    {
        get
        {
            if (_instance is { isDestroyed: false }) return _instance;
            _instance = SceneObject.FindFirst<LuaManager>(includeInactive: true)
                ?? new SceneObject("LuaManager").AddComponent<LuaManager>();
            return _instance;
        }
    }

    public static bool isInited => Instance._isInited;

    /// <summary>The Lua state, or none before <see cref="Setup"/>.</summary>
    public static LuaServer? L => Instance._svr;

    public static AssetBundleGroup? bundleManager => Instance._pluginBundleManager;

    public static bool IsPluginEnvInited => Instance._pluginsTable is not null;

    public static LuaRunMode actualRunMode => LuaRunMode.AssetBundle;

    // ---- file loading ------------------------------------------------------------------------------

    /// <summary>
    /// The binding layer's file loader: the bytes of a script, or none. It reads only the plugin bundles, the
    /// built-in resources and the scripts folder; what it refuses it answers like a missing file.
    /// </summary>
    public byte[]? LoadFile(string fileName)
    {
        var bytes = Load(fileName, out var fromFolder);
        // With hot reload, what came from a folder is loaded again on the next relaunch, modules included.
        if (bytes is not null && fromFolder) _hotReload?.Served(fileName);
        return bytes;
    }

    private byte[]? Load(string fileName, out bool fromFolder)
    {
        fromFolder = true;
        if (fileName.EndsWith(".lua", StringComparison.Ordinal) || fileName.EndsWith(".txt", StringComparison.Ordinal))
            fileName = fileName[..^4];
        if (fileName.StartsWith(FileScheme, StringComparison.Ordinal))
            return ReadScriptsFolder(fileName[FileScheme.Length..].Replace('.', '/').TrimStart('/') + ".lua");
        if (fileName.StartsWith(PluginScheme, StringComparison.Ordinal))
        {
            var rest = fileName[PluginScheme.Length..];
            var slash = rest.IndexOf('/');
            if (slash < 0)
            {
                ConsoleLog.Error("error");
                return null;
            }
            return LoadFileFromPlugin(rest[..slash], rest[(slash + 1)..].Replace('.', '/'));
        }
        var path = fileName.Replace('.', '/');
        byte[]? builtin;
        try
        {
            builtin = BuiltinResources.LoadBytes(path);
        }
        catch (ArgumentException)
        {
            // A name the resource path check refuses ("", "x..y", "a:b") names no resource.
            builtin = null;
        }
        // A game team's modules: require "lib.json" finds lib/json.lua in the scripts folder.
        fromFolder = builtin is null;
        return builtin ?? (scriptsFolder is null ? null : ReadScriptsFolderIfThere(path + ".lua"));
    }

    private byte[]? ReadScriptsFolderIfThere(string path) =>
        new ScriptFolder(scriptsFolder).Resolve(path).Full is { } full && File.Exists(full) ? File.ReadAllBytes(full) : null;

    /// <summary>A "file://" script: a file of the scripts folder, named relative to it in every message.</summary>
    private byte[] ReadScriptsFolder(string path)
    {
        if (scriptsFolder is null) throw new FileNotFoundException($"'{path}' cannot be read: there is no scripts folder");
        var (full, error) = new ScriptFolder(scriptsFolder).Resolve(path);
        if (full is null) throw new UnauthorizedAccessException(error);
        if (!File.Exists(full)) throw new FileNotFoundException($"no script '{path}' in the scripts folder");
        return File.ReadAllBytes(full);
    }

    internal byte[]? LoadFileFromPlugin(string pluginName, string fileName)
    {
        pluginName = pluginName.ToLowerInvariant();
        var pluginPath = SearchPluginPath(pluginName);
        if (pluginPath is null)
        {
            ConsoleLog.Error("Can not find a plugin named " + pluginName);
            return null;
        }
        var assetPath = pluginPath + "/" + fileName + ScriptSuffix;
        try
        {
            return PluginAsset(pluginName, assetPath)
                ?? throw new InvalidOperationException($"bundle '{pluginName}' holds no script '{assetPath}'");
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"cannot load '{fileName}' of plugin {pluginName}: {ex.Message}");
            return null;
        }
    }

    // ---- plugin path cache ---------------------------------------------------------------------------

    /// <summary>Maps each loaded plugin bundle to the first search root under which it holds its entry script.</summary>
    public void GeneratePluginPathCache()
    {
        _pluginNameToPath.Clear();
        foreach (var name in PluginBundleNames())
        {
            foreach (var root in pluginSearchPathInEditor)
            {
                var pluginPath = root + "/" + name;
                if (!PluginHolds(name, pluginPath + "/main" + ScriptSuffix)) continue;
                _pluginNameToPath[name] = pluginPath;
                break;
            }
        }
    }

    internal string? SearchPluginPath(string pluginName) => _pluginNameToPath.GetValueOrDefault(pluginName);

    public static bool ExistFile(string pluginName, string fileName)
    {
        var manager = Instance;
        var plugin = pluginName.ToLowerInvariant();
        if (manager.SearchPluginPath(plugin) is not { } pluginPath)
        {
            ConsoleLog.Error("search failed :" + plugin + ":" + fileName);
            return false;
        }
        try
        {
            return manager.PluginHolds(plugin, pluginPath + "/" + fileName + ScriptSuffix);
        }
        catch (InvalidOperationException ex)
        {
            ConsoleLog.Error($"cannot look for '{fileName}' in plugin {plugin}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// The first search root holding a folder of the plugin's name in the scripts folder, as that folder's path;
    /// none without a scripts folder, for a name that is not a plain name, or for a root that leads out of it.
    /// </summary>
    public static string? GetPluginPath(string pluginName)
    {
        var manager = Instance;
        if (manager.scriptsFolder is not { } folder || !IsPlainName(pluginName)) return null;
        var files = new ScriptFolder(folder);
        return manager.pluginSearchPathInEditor
            .Select(root => root + "/" + pluginName)
            .FirstOrDefault(path => files.Resolve(path).Full is { } full && Directory.Exists(full));
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name is not ("." or "..") && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    /// <summary>
    /// Splits a script's asset path into its plugin and the name below the plugin folder: climbs the folders until
    /// one is the cached path of a plugin of its name, or the root is reached (empty plugin name).
    /// </summary>
    public static void ExtractFullpath(string fullPath, out string pluginName, out string filename)
    {
        var cache = Instance._pluginNameToPath;
        var current = fullPath;
        do
        {
            filename = WithoutExtension(LastComponent(current));
            current = Parent(current);
            pluginName = WithoutExtension(LastComponent(current));
        }
        while (pluginName.Length > 0 && !(cache.TryGetValue(pluginName, out var path) && string.Equals(path, current, StringComparison.Ordinal)));
    }

    private static string LastComponent(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static string Parent(string path) => path.LastIndexOf('/') is var slash and >= 0 ? path[..slash] : "";

    private static string WithoutExtension(string name) => name.LastIndexOf('.') is var dot and > 0 ? name[..dot] : name;

    // The plugin bundles are those of the "LuaPlugins" group, or the sub-folders of the plugin folder.

    private IEnumerable<string> PluginBundleNames() =>
        _pluginFolder?.BundleNames() ?? _pluginBundleManager?.loadedBundleNames ?? Enumerable.Empty<string>();

    private bool PluginHolds(string bundle, string assetPath) =>
        _pluginFolder?.Contains(bundle, assetPath) ?? PluginLoader(bundle).Contains(assetPath);

    /// <summary>The bytes of a text asset of a plugin bundle, or none when the bundle does not hold it.</summary>
    internal byte[]? PluginAsset(string bundle, string assetPath) =>
        _pluginFolder is { } folder ? folder.Read(bundle, assetPath) : PluginLoader(bundle).LoadAsset<TextAsset>(assetPath)?.bytes;

    private AssetBundleLoader PluginLoader(string pluginName) =>
        _pluginBundleManager?.GetBundleLoader(pluginName)
        ?? throw new InvalidOperationException($"the {PluginGroupName} group has no bundle '{pluginName}'");

    // ---- plugins in the Lua state ---------------------------------------------------------------------

    /// <summary>
    /// The value <paramref name="name"/> of a plugin's table when it is held by reference (a table, a function, a
    /// host object); none for nil and plain values, and none with an error logged when the plugin has no table.
    /// </summary>
    public static object? FindLuaVar(string pluginName, string name)
    {
        using var plugins = Instance.Server.GetGlobal("plugins") as LuaTable;
        using var plugin = plugins?[pluginName] as LuaTable;
        if (plugin is null)
        {
            ConsoleLog.Error("Can not find plugin named : " + pluginName);
            return null;
        }
        return plugin[name] switch
        {
            null or bool or long or double or string => null,
            var value => value,
        };
    }

    /// <summary>Has the plugin load a file through its own <c>use</c>.</summary>
    public static void UseFile(string pluginName, string path)
    {
        using var use = FindLuaVar(pluginName, "use") as LuaFunction
            ?? throw new InvalidOperationException($"plugin '{pluginName}' has no function 'use'");
        use.Run(path);
    }

    public static void UseFile(string fullPath)
    {
        ExtractFullpath(fullPath, out var pluginName, out var filename);
        UseFile(pluginName, filename);
    }

    /// <summary>Runs a script file through the server's start and returns what its <c>main</c> returned.</summary>
    public object? DoFile(string fileName) => Server.Start(fileName);

    /// <summary><see cref="DoFile"/> for scripts: the result goes back to Lua as it was (a string keeps its bytes).</summary>
    internal LuaReference? DoFileForLua(string fileName) => Server.StartForLua(fileName);

    public bool IsPluginLoaded(string pluginName)
    {
        var entry = _pluginsTable?[pluginName];
        (entry as LuaReference)?.Dispose();
        return entry is not null;
    }

    /// <summary>The plugin bundles loaded, in load order, without the reference cache bundle.</summary>
    public string[] GetPluginList(bool containsIgnored) =>
        // The bundle tool writes bundle files without an extension, so the names need no trimming.
        PluginBundleNames().Where(n => !string.Equals(n, RefCacheBundleName, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Calls the plugin's <c>__unload</c> when it has one and removes its table from <c>plugins</c>. Whatever the
    /// scripts do on the way is logged as their error; the unload itself always completes.
    /// </summary>
    public static void Unload(string pluginName)
    {
        var manager = Instance;
        // An __unload that unloads plugins itself (UnloadAll, say) reaches its own plugin again: that one is on
        // its way out already.
        if (manager._unloading.Contains(pluginName)) return;
        LuaTable? plugin;
        try
        {
            plugin = manager._pluginsTable?[pluginName] as LuaTable;
        }
        catch (Exception ex)
        {
            LuaErrorLog.Report(ex, "reading the plugins table", pluginName);
            return;
        }
        if (plugin is null) return;
        using (plugin)
        {
            manager._unloading.Add(pluginName);
            try
            {
                if (plugin["__unload"] is LuaFunction unload)
                {
                    using (unload) unload.Run();
                }
            }
            catch (Exception ex)
            {
                LuaErrorLog.Report(ex, "__unload", pluginName);
            }
            finally
            {
                manager._unloading.Remove(pluginName);
                // __unload may have run the plugin environment again: the entry goes from the table in use now.
                ClearEntry(manager, pluginName);
            }
        }
    }

    private static void ClearEntry(LuaManager manager, string pluginName)
    {
        try
        {
            if (manager._pluginsTable is { Server.IsClosed: false } plugins) plugins[pluginName] = null;
        }
        catch (Exception ex)
        {
            LuaErrorLog.Report(ex, "clearing its entry of the plugins table", pluginName);
        }
    }

    public static void UnloadAll()
    {
        string[] names;
        try
        {
            if (Instance._pluginsTable is not { } plugins) return;
            names = plugins.Pairs().Select(p => p.Key).OfType<string>().ToArray();
        }
        catch (Exception ex)
        {
            LuaErrorLog.Report(ex, "listing the plugins table");
            return;
        }
        foreach (var key in names) Unload(key);
    }

    /// <summary>A full garbage-collection cycle of the Lua state.</summary>
    public static void GCCollect() => Instance.Server.FullGC();

    private LuaServer Server => _svr ?? throw new InvalidOperationException("the Lua state is not set up: call LuaManager.Setup first");
}
