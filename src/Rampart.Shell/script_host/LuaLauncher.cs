using System.Collections;
using Rampart.Engine.Objects;
using Rampart.Engine.Routines;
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

    // The set-up begun ahead of the launch, which the launch waits for instead of starting another.
    private static Routine? _setupAhead;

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

    /// <summary>
    /// Begins the Lua state's set-up before the game scene is entered, unless a state is set up or being set up:
    /// the startup screen calls it as it starts, so that the set-up's frames pass while the update talks to the
    /// servers. The set-up runs no script (the plugin bundles the update brings are read only at the launch), and
    /// the launch waits for it rather than starting another.
    /// </summary>
    public static void SetUpAhead()
    {
        if (LuaManager.L is not null || _setupAhead is { isDone: false }) return;
        _setupAhead = BeginSetup();
    }

    /// <summary>Forgets the run's launch and a set-up begun ahead; the engine's shared-state reset calls it.</summary>
    internal static void Reset()
    {
        isLaunched = false;
        _setupAhead = null;
    }

    private static Routine BeginSetup()
    {
        LuaManager.Instance.mode = VersionUpdater.bundleMode ? LuaRunMode.AssetBundle : LuaRunMode.Editor;
        return LuaManager.Setup();
    }

    /// <summary>The steps both launches share: state, bundles, plugin environment.</summary>
    private IEnumerator Prepare()
    {
        useBundles = VersionUpdater.bundleMode;
        if (!LuaManager.isInited)
        {
            if (_setupAhead is { isDone: false } ahead) yield return ahead;
            else yield return BeginSetup();
        }
        _setupAhead = null;
        yield return LuaManager.LoadBundles(null);
        LuaManager.LoadPluginEnv();
    }
}
