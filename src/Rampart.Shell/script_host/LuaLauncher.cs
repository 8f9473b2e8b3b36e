using System.Collections;
using Rampart.Engine.Objects;
using Rampart.Shell.startup.updater;

namespace Rampart.Shell.script_host;

/// <summary>
/// Brings the Lua game up when the game scene is entered: sets the state up once, loads the plugin bundles, runs
/// the plugin environment and launches <see cref="pluginNames"/> in order; on a later entry it relaunches them.
/// </summary>
public class LuaLauncher : Behaviour
{
    /// <summary>Whether a launch has completed in this run.</summary>
    public static bool isLaunched;

    public bool useBundles;

    /// <summary>The plugins to launch, in launch order.</summary>
    public string[] pluginNames = [];

    protected override void Start() => StartRoutine(isLaunched ? RelaunchRoutine() : LaunchRoutine());

    protected virtual IEnumerator LaunchRoutine()
    {
        yield return StartRoutine(Prepare());
        foreach (var name in pluginNames) LuaManager.LaunchPlugin(name);
        isLaunched = true;
    }

    protected virtual IEnumerator RelaunchRoutine()
    {
        yield return StartRoutine(Prepare());
        foreach (var name in pluginNames)
        {
            LuaManager.Unload(name);
            LuaManager.LaunchPlugin(name);
        }
    }

    /// <summary>The steps both launches share: state, bundles, plugin environment.</summary>
    private IEnumerator Prepare()
    {
        useBundles = VersionUpdater.bundleMode;
        if (!LuaManager.isInited)
        {
            LuaManager.Instance.mode = useBundles ? LuaRunMode.AssetBundle : LuaRunMode.Editor;
            yield return LuaManager.Setup();
        }
        yield return LuaManager.LoadBundles(null);
        LuaManager.LoadPluginEnv();
    }
}
