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

    /// <summary>The binding layer's file loader: the bytes of a script, or none.</summary>
    public byte[]? LoadFile(string fileName)
    {
        if (fileName.EndsWith(".lua", StringComparison.Ordinal) || fileName.EndsWith(".txt", StringComparison.Ordinal))
            fileName = fileName[..^4];
        if (fileName.StartsWith(FileScheme, StringComparison.Ordinal))
        {
            // Dots separate folders, so the name cannot climb out with "..".
            var path = fileName[FileScheme.Length..].Replace('.', '/') + ".lua";
            return File.ReadAllBytes(path);
        }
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
        return BuiltinResources.LoadBytes(fileName.Replace('.', '/'));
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
            var loader = PluginLoader(pluginName);
            var asset = loader.LoadAsset<TextAsset>(assetPath)
                ?? throw new InvalidOperationException($"bundle '{pluginName}' holds no script '{assetPath}'");
            return asset.bytes;
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or IOException)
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
        if (_pluginBundleManager is not { } group) return;
        foreach (var name in group.loadedBundleNames)
        {
            var loader = group.GetBundleLoader(name)!;
            foreach (var root in pluginSearchPathInEditor)
            {
                var pluginPath = root + "/" + name;
                if (!loader.Contains(pluginPath + "/main" + ScriptSuffix)) continue;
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
            ConsoleLog.Error("search failed :" + pluginName + ":" + fileName);
            return false;
        }
        try
        {
            return manager.PluginLoader(plugin).Contains(pluginPath + "/" + fileName + ScriptSuffix);
        }
        catch (InvalidOperationException ex)
        {
            ConsoleLog.Error($"cannot look for '{fileName}' in plugin {plugin}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The first search root holding a folder of the plugin's name on the device, as that folder's path.</summary>
    public static string? GetPluginPath(string pluginName) =>
        Instance.pluginSearchPathInEditor.Select(root => root + "/" + pluginName).FirstOrDefault(Directory.Exists);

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

    public bool IsPluginLoaded(string pluginName)
    {
        var entry = _pluginsTable?[pluginName];
        (entry as LuaReference)?.Dispose();
        return entry is not null;
    }

    /// <summary>The plugin bundles loaded, in load order, without the reference cache bundle.</summary>
    public string[] GetPluginList(bool containsIgnored) =>
        // The bundle tool writes bundle files without an extension, so the names need no trimming.
        _pluginBundleManager is { } group
            ? group.loadedBundleNames.Where(n => !string.Equals(n, RefCacheBundleName, StringComparison.Ordinal)).ToArray()
            : [];

    /// <summary>Calls the plugin's <c>__unload</c> when it has one and removes its table from <c>plugins</c>.</summary>
    public static void Unload(string pluginName)
    {
        var manager = Instance;
        var plugins = manager._pluginsTable;
        // An __unload that unloads plugins itself (UnloadAll, say) reaches its own plugin again: that one is on
        // its way out already.
        if (manager._unloading.Contains(pluginName)) return;
        if (plugins?[pluginName] is not LuaTable plugin) return;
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
            catch (LuaException ex)
            {
                LuaErrorLog.Report(ex, "__unload", pluginName);
            }
            finally
            {
                manager._unloading.Remove(pluginName);
                plugins[pluginName] = null;
            }
        }
    }

    public static void UnloadAll()
    {
        if (Instance._pluginsTable is not { } plugins) return;
        foreach (var key in plugins.Pairs().Select(p => p.Key).OfType<string>().ToArray()) Unload(key);
    }

    /// <summary>A full garbage-collection cycle of the Lua state.</summary>
    public static void GCCollect() => Instance.Server.FullGC();

    private LuaServer Server => _svr ?? throw new InvalidOperationException("the Lua state is not set up: call LuaManager.Setup first");
}
