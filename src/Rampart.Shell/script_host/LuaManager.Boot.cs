using System.Collections;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Routines;
using Rampart.Engine.Timing;
using Rampart.Lua;
using Rampart.Lua.Modules;
using Rampart.Shell.assets;
using Rampart.Shell.settings;

namespace Rampart.Shell.script_host;

public sealed partial class LuaManager
{
    private const string PluginEnvFile = "LuaEnv/plugin.txt";

    /// <summary>The folder of the data folder that scripts' own files (io, os) live in.</summary>
    public const string ScriptFilesFolderName = "scripts";

    // A server replaced by a later Setup may still be running the script that asked for it; it is closed on the
    // next frame, when no script runs.
    private readonly List<LuaServer> _droppedServers = [];

    // Entry and environment scripts running (a plugin may launch another).
    private int _launching;

    // The plugins launched in this state, in launch order: what a change to the plugin folder relaunches.
    private readonly List<string> _launchedPlugins = [];

    /// <summary>Starts a new Lua state (an earlier one is dropped); the routine ends once it is initialised.</summary>
    public static Routine Setup()
    {
        var manager = Instance;
        // Replacing the state under the plugins being launched would leave the rest of the launch without one.
        if (manager._launching > 0)
            throw new InvalidOperationException("Setup cannot be called while plugins are launched: it would replace the Lua state they launch in");
        return manager.StartRoutine(manager.SetupRoutine());
    }

    /// <summary>How much of a frame the state's set-up may take: most of a 60 Hz frame, leaving the rest to draw it.</summary>
    internal static readonly TimeSpan SetupFrameBudget = TimeSpan.FromMilliseconds(10);

    private IEnumerator SetupRoutine()
    {
        LuaServer.FileLoader = LoadFile;
        ScriptErrors.ListenToLog();
        if (_svr is not null) _droppedServers.Add(_svr);
        // Nothing of the dropped state may be used with the new one: not its plugins table, not its "ready".
        _pluginsTable = null;
        _isInited = false;
        _launchedPlugins.Clear();
        _svr = new LuaServer();
        var options = new LuaInitOptions
        {
            ScriptFilesFolder = Path.Combine(Application.dataPath, ScriptFilesFolderName),
            Quit = Application.Quit,
            CallTimeLimit = GameBuildSettings.isAvailable ? GameBuildSettings.scriptTimeLimit : GameBuildSettings.DefaultScriptTimeLimit(BuildMode.dev),
            // The state is set up behind the startup screen's progress, where a frame has little else to do: most
            // of a frame lets the state and the first registrations of the process (a few tens of milliseconds,
            // the code they compile included) take two or three frames rather than eight.
            FrameBudget = SetupFrameBudget,
        };
        foreach (var module in ThriftModules.All) options.NativeModules.Add(module);
        foreach (var registration in ScriptSurface.registrations) options.Registrations.Add(registration);
        _svr.BeginInit(options, progress: _ => { }, complete: () => _isInited = true);
        while (!_isInited) yield return null;
    }

    /// <summary>Loads the manifest and the bundles of the "LuaPlugins" group, then rebuilds the plugin path cache.</summary>
    public static Routine LoadBundles(Action? onComplete)
    {
        var manager = Instance;
        return manager.StartRoutine(manager.LoadBundlesRoutine(onComplete));
    }

    private IEnumerator LoadBundlesRoutine(Action? onComplete)
    {
        var group = AssetBundleGroup.GetOrCreateManager(PluginGroupName);
        _pluginBundleManager = group;
        // Plugins read from a folder need no bundles. Failures are not examined here: a plugin whose bundle did
        // not load is missing from the cache, and loading its files says so.
        if (_pluginFolder is null)
        {
            yield return group.LoadManifest(null, -1);
            yield return group.LoadAllAssetBundles();
        }
        GeneratePluginPathCache();
        onComplete?.Invoke();
    }

    /// <summary>Runs the plugin environment script and takes the global <c>plugins</c> as the plugins table.</summary>
    public static void LoadPluginEnv()
    {
        var manager = Instance;
        manager._launching++;
        try
        {
            manager.Server.Start(PluginEnvFile);
        }
        catch (Exception ex)
        {
            LuaErrorLog.Report(ex, "the plugin environment " + PluginEnvFile);
        }
        finally
        {
            manager._launching--;
        }
        manager._pluginsTable?.Dispose();
        manager._pluginsTable = null;
        try
        {
            manager._pluginsTable = manager.Server.GetGlobal("plugins") as LuaTable;
        }
        catch (Exception ex)
        {
            LuaErrorLog.Report(ex, "reading the plugins table");
        }
    }

    /// <summary>Raised (plugin name, error text) when a plugin's entry script fails; the startup flow watches the boot with it.</summary>
    public static event Action<string, string>? entryScriptFailed;

    /// <summary>Runs the plugin's entry script unless the plugin is launched already.</summary>
    public static void LaunchPlugin(string pluginName)
    {
        var manager = Instance;
        if (!manager._launchedPlugins.Contains(pluginName)) manager._launchedPlugins.Add(pluginName);
        manager._launching++;
        try
        {
            if (manager.IsLaunched(pluginName)) return;
            manager.Server.Start(PluginScheme + pluginName + "/main.lua");
        }
        catch (Exception ex)
        {
            // The next plugin is still launched: plugins do not depend on one another's success.
            LuaErrorLog.Report(ex, "entry script", pluginName);
            entryScriptFailed?.Invoke(pluginName, ex.Message);
        }
        finally
        {
            manager._launching--;
        }
    }

    /// <summary>Whether the plugin is launched; when its scripts make the plugins table unreadable, it counts as not.</summary>
    private bool IsLaunched(string pluginName)
    {
        try
        {
            return IsPluginLoaded(pluginName);
        }
        catch (Exception ex)
        {
            LuaErrorLog.Report(ex, "reading the plugins table", pluginName);
            return false;
        }
    }

    public static void Relaunch(string pluginName)
    {
        Unload(pluginName);
        LaunchPlugin(pluginName);
    }

    public void LaunchAllPlugin()
    {
        foreach (var name in GetPluginList(false)) LaunchPlugin(name);
    }

    /// <summary>Setup, plugin bundles, plugin environment, then the plugin named by <see cref="autoBootPlugin"/>.</summary>
    public static Routine AutoBoot()
    {
        var manager = Instance;
        return manager.StartRoutine(manager.AutoBootRoutine());
    }

    private IEnumerator AutoBootRoutine()
    {
        yield return Setup();
        yield return LoadBundles(null);
        LoadPluginEnv();
        LaunchPlugin(autoBootPlugin);
    }

    protected override void Start()
    {
        SceneObject.KeepAcrossScenes(sceneObject);
        if (autoBoot) AutoBoot();
    }

    protected override void Update()
    {
        CloseDroppedServers();
        _svr?.Step();
        if (_hotReload?.Poll(Time.realtimeSinceStartup) == true) RelaunchFromFolder();
    }

    /// <summary>
    /// A file of the plugin folder changed: the plugin environment runs again and every launched plugin is unloaded
    /// and launched again in the same state, as on a new entry into the game scene. Errors are logged and shown
    /// like any script error; the game goes on with whatever launched.
    /// </summary>
    private void RelaunchFromFolder()
    {
        if (!_isInited || _launchedPlugins.Count == 0) return;
        var names = _launchedPlugins.ToArray();
        ConsoleLog.Log($"scripts changed in {pluginFolder}: relaunching {string.Join(", ", names)}");
        LuaReferenceCache.Reset();
        GeneratePluginPathCache();
        ForgetRequiredModules(_hotReload!.TakeServed());
        LoadPluginEnv();
        foreach (var name in names) Relaunch(name);
    }

    /// <summary>Drops these modules from <c>package.loaded</c>, so that the next require reads them again.</summary>
    private void ForgetRequiredModules(string[] names)
    {
        try
        {
            using var package = Server.GetGlobal("package") as LuaTable;
            using var loaded = package?["loaded"] as LuaTable;
            if (loaded is null) return;
            foreach (var name in names) loaded[name] = null;
        }
        catch (Exception ex)
        {
            LuaErrorLog.Report(ex, "forgetting the modules required from " + pluginFolder);
        }
    }

    protected override void OnDestroy()
    {
        CloseDroppedServers();
        _svr?.Dispose();
        if (_instance == this) _instance = null;
    }

    private void CloseDroppedServers()
    {
        // Closing runs the scripts' finalizers, which may set up again and so drop another server meanwhile.
        while (_droppedServers.Count > 0)
        {
            var dropped = _droppedServers.ToArray();
            _droppedServers.Clear();
            foreach (var server in dropped) server.Dispose();
        }
    }
}
