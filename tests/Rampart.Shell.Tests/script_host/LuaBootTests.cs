/*
 * Tests how a Lua state is set up, how plugins are launched in it and how a new state replaces it.
 * A launch starts in one of three ways: by loading the Game scene, by Boot followed by
 * LaunchPlugin, or by a manager that boots itself. The plugin scripts append their runs to the
 * launchLog global, so one string compare checks both number and order. Setup and scene launches
 * take frames, so the tests step the engine until a condition holds before they check the result.
 */
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Scenes;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Shell.startup.updater;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

public sealed class LuaBootTests : IDisposable
{
    private readonly PluginWorld _world = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Registering launches nothing. The launcher is made when the scene is loaded, and again on
    /// the next load, so tests that use Boot alone start without plugins.
    /// </summary>
    public LuaBootTests() => SceneManager.Register("Game", _ =>
    {
        var launcher = new SceneObject("launcher").AddComponent<LuaLauncher>();
        launcher.pluginNames = ["tools", "game"];
    });

    public void Dispose()
    {
        // Released in the reverse order of creation, so the capture ends before the world it
        // listens to is taken down.
        _log.Dispose();
        _world.Dispose();
    }

    private object? Global(string name) => _world.lua.GetGlobal(name);

    private void EnterGame(string launchLog)
    {
        SceneManager.LoadScene("Game");
        // The state is checked first, so the global is not read before setup is done. The whole
        // log must match, so a plugin launched twice or out of order makes the wait fail.
        _world.engine.RunUntilReal(() => LuaManager.isInited && Global("launchLog") as string == launchLog, what: "launch");
    }

    [Fact]
    public void Entering_the_game_scene_launches_in_order_and_entering_again_unloads_and_relaunches()
    {
        // Set before the scene is entered, because the first setup takes the run mode from it.
        VersionUpdater.bundleMode = true;
        EnterGame("tools;game;");

        Assert.True(LuaLauncher.isLaunched);
        Assert.Equal(LuaRunMode.AssetBundle, LuaManager.Instance.mode);
        Assert.True(LuaManager.Instance.sceneObject.keepAcrossScenes);
        Assert.Equal("tools;game;", Global("launchLog"));
        var state = LuaManager.L;
        // A mark in the plugins table shows below whether the second entry kept that table or made
        // a new one.
        _world.Eval("plugins.marker = true");

        VersionUpdater.bundleMode = false;
        // The second entry adds 'tools;unload game;game;'. Since 'unload game;' comes after
        // 'tools;', each plugin is unloaded just before its own relaunch, not both up front; tools
        // writes nothing when unloaded.
        EnterGame("tools;game;tools;unload game;game;");

        // Not set up again, so the mode stays; the environment keeps the plugins table it finds.
        Assert.Same(state, LuaManager.L);
        Assert.Equal(LuaRunMode.AssetBundle, LuaManager.Instance.mode);
        // The new launcher did take the changed setting; it is the manager, already set up, that
        // keeps its mode.
        Assert.False(SceneObject.FindFirst<LuaLauncher>()!.useBundles);
        Assert.Equal(true, _world.Eval("return plugins.marker"));
        // Launching game a second time must not enter its bundle twice.
        Assert.Equal(1, LuaManager.bundleManager!.loadedBundleNames.Count(n => n == "game"));
    }

    [Fact]
    public void A_launched_plugin_is_not_run_again_and_the_thrift_modules_are_there_after_setup()
    {
        _world.Boot();
        LuaManager.LaunchPlugin("game");
        // The second call finds the plugin loaded and does not run its entry script, so the log
        // still holds one 'game;'.
        LuaManager.LaunchPlugin("game");
        Assert.Equal("game;", Global("launchLog"));

        LuaManager.Relaunch("game");
        Assert.Equal("game;unload game;game;", Global("launchLog"));

        LuaManager.Unload("game");
        // The plugin 'both' is not launched by name in this test, so finding it loaded proves that
        // this call started it.
        LuaManager.Instance.LaunchAllPlugin();
        Assert.True(LuaManager.Instance.IsPluginLoaded("both"));
        // The modules are tried with values, not just required: -2 must survive packing and
        // unpacking with its sign, and 6 & 3 is 110 & 011 = 010, which is 2.
        Assert.Equal(true, _world.Eval("""
            local bpack, bit, long = require("libluabpack"), require("libluabitwise"), require("liblualongnumber")
            return bpack.bunpack("i", bpack.bpack("i", -2)) == -2 and bit.band(6, 3) == 2 and tostring(long.new("7")) == "7"
            """));
    }

    [Fact]
    public void A_failing_entry_script_is_logged_with_its_plugin_and_traceback_and_the_launch_goes_on()
    {
        _world.Boot();
        LuaManager.LaunchPlugin("bad");
        LuaManager.LaunchPlugin("missing");
        // Launched last, after two failures, to show that neither of them stops later launches.
        LuaManager.LaunchPlugin("game");

        // Single also fails when two entries match, so the error must be logged exactly once.
        var bad = _log.entries.Single(e => e.message.Contains("plugin 'bad'", StringComparison.Ordinal));
        Assert.Equal(LogType.Error, bad.type);
        Assert.Equal("Lua error in plugin 'bad', entry script: plug://bad/main.lua:3: attempt to index a nil value (local 'settings')", bad.message);
        Assert.Contains("stack traceback:", bad.stackTrace);
        Assert.Contains("plug://bad/main.lua:3: in main chunk", bad.stackTrace);
        // A missing plugin gives two errors, one from the search for the plugin and one from
        // loading its entry script.
        Assert.Contains("Can not find a plugin named missing", _log.Messages(LogType.Error));
        Assert.Contains("Lua error in plugin 'missing', entry script: cannot load 'plug://missing/main.lua': not found by the file loader", _log.Messages(LogType.Error));
        Assert.Equal("game;", Global("launchLog"));
    }

    [Fact]
    public void Without_the_plugins_table_every_plugin_counts_as_not_loaded()
    {
        // Whether a plugin is loaded is read from the plugins table. Without that table the
        // manager cannot tell that tools has run, so each launch runs it again.
        _world.Boot(pluginEnv: false);
        Assert.False(LuaManager.IsPluginEnvInited);
        _world.Eval("function definePlugin() return {} end");

        LuaManager.LaunchPlugin("tools");
        LuaManager.LaunchPlugin("tools");
        // With no table to look in, the unload must pass quietly and add nothing to the log.
        LuaManager.Unload("tools");

        Assert.Equal("tools;tools;", Global("launchLog"));
        Assert.False(LuaManager.Instance.IsPluginLoaded("tools"));
    }

    [Fact]
    public void A_manager_boots_itself_on_its_first_frame_only_when_asked()
    {
        var idle = new SceneObject("idle").AddComponent<LuaManager>();
        _world.engine.Step(3);
        Assert.True(idle.sceneObject.keepAcrossScenes);
        // Three frames have passed and no state exists, so adding the component alone does not
        // start Lua.
        Assert.Null(LuaManager.L);
        Assert.Same(idle, LuaManager.Instance);
        // The first manager has to be gone, with a frame stepped for its removal, before another
        // one can take its place as Instance.
        SceneObject.Destroy(idle.sceneObject);
        _world.engine.Step();

        var booting = new SceneObject("booting").AddComponent<LuaManager>();
        // These are set after the component is added but before a frame runs, so the boot has to
        // read them on the first frame.
        booting.autoBoot = true;
        booting.autoBootPlugin = "game";
        _world.engine.RunUntilReal(() => LuaManager.Instance.IsPluginLoaded("game"), what: "automatic boot");
        Assert.Same(booting, LuaManager.Instance);
        Assert.Equal("game;", Global("launchLog"));
    }

    [Fact]
    public void A_second_setup_starts_a_fresh_state_and_closes_the_old_one_a_frame_later()
    {
        _world.Boot();
        LuaManager.LaunchPlugin("game");
        var old = LuaManager.L!;

        // Asked from a script, the old state is still running the caller when the new one is made.
        _world.Eval("setupHandle = LuaManager.Setup()");
        // Right after the call neither state is usable through the manager: the new one is not
        // ready, and the old one is dropped but still open.
        Assert.False(LuaManager.isInited);
        Assert.False(LuaManager.IsPluginEnvInited);
        Assert.False(old.IsClosed);
        _world.engine.RunUntil(() => LuaManager.isInited, what: "second setup");

        Assert.True(old.IsClosed);
        Assert.NotSame(old, LuaManager.L);
        // The old state held 'game;' in this global, so null shows that nothing was carried over.
        Assert.Null(Global("launchLog"));
    }

    [Fact]
    public void A_setup_asked_by_a_finalizer_of_a_closing_state_is_made_as_well()
    {
        _world.Boot();
        // Nothing refers to the table, so Lua may run its finalizer at a collection and runs it at
        // the latest when the state is closed.
        _world.Eval("setmetatable({}, {__gc = function() LuaManager.Setup() end})");
        _world.Eval("LuaManager.Setup()");
        // Closing the first state runs its finalizer, which drops the second while the dropped states are closed.
        _world.engine.RunUntil(() => LuaManager.isInited, what: "the setups");
        // Whichever setup came last, the state left in place must be able to run code.
        Assert.Equal(2L, _world.Eval("return 1 + 1"));
    }

    [Fact]
    public void Callbacks_and_bindings_of_a_replaced_state_are_dropped_and_the_new_states_run()
    {
        _world.Boot();
        var bound = new SceneObject("bound").AddComponent<LuaBehaviour>();
        // The object is handed to Lua as a global so that the script can bind a table of the old
        // state to it.
        _world.lua.SetGlobal("bound", bound);
        _world.Eval("""
            BehaviourDelegate.SetUpdate("old", function() end)
            BehaviourDelegate.SetBackClickAction("old", function() end)
            BehaviourDelegate.SetOnPause("old", function() end)
            bound:__BindLuaTable({update = function() end})
            setupHandle = LuaManager.Setup()
            """);
        _world.engine.RunUntil(() => LuaManager.isInited, what: "second setup");
        // The new state registers its callbacks under other names, so the key checks below can
        // tell old ones from new ones.
        _world.Eval("""
            ticks, pauses = 0, 0
            BehaviourDelegate.SetUpdate("new", function() ticks = ticks + 1 end)
            BehaviourDelegate.SetOnPause("new", function() pauses = pauses + 1 end)
            """);

        _world.engine.Step(2);
        // Escape is the back key, so a back action left over from the old state would be called in
        // the next frame.
        _world.engine.input.PressKey(KeyCode.Escape);
        _world.engine.Step();
        _world.engine.input.ReleaseKey(KeyCode.Escape);
        _world.engine.host.SetPaused(true);
        _world.engine.host.SetPaused(false);

        // Step(2) and the frame with Escape held make three updates. Pausing and resuming call the
        // pause callback once each, hence two.
        Assert.Equal(3L, Global("ticks"));
        Assert.Equal(2L, Global("pauses"));
        Assert.Equal(["new"], BehaviourDelegate.INSTANCE.updateActionDict.Keys);
        Assert.Equal(["new"], BehaviourDelegate.INSTANCE.onPauseActionDict.Keys);
        // The new state sets no back action, so null shows that the old one was removed and not
        // replaced.
        Assert.Null(BehaviourDelegate.INSTANCE.backClickAction);
        Assert.Null(bound.luaObject);
        Assert.DoesNotContain(_log.entries, e => e.type == LogType.Error);
    }

    [Fact]
    public void The_scripting_surface_reaches_the_manager_with_its_kinds_and_access()
    {
        _world.Boot();
        LuaManager.LaunchPlugin("game");
        // The out parameters of ExtractFullpath come back as two Lua results, and the C# list
        // keeps its own index base, so its first entry is at 0 and not at 1.
        Assert.Equal(true, _world.Eval("""
            local plugin, file = LuaManager.ExtractFullpath("Assets/LuaPlugins/game/Hero.lua")
            return plugin == "game" and file == "Hero" and LuaManager.isInited and LuaManager.IsPluginEnvInited
              and LuaManager.actualRunMode == LuaRunMode.AssetBundle and LuaManager.Instance:IsPluginLoaded("game")
              and LuaManager.Instance.pluginSearchPathInEditor[0] == "Assets/LuaPlugins"
              and LuaManager.FindLuaVar("game", "use") == plugins.game.use and LuaManager.ExistFile("game", "ui/login")
            """));
        var readOnly = Assert.Throws<LuaException>(() => _world.Eval("LuaManager.isInited = false"));
        Assert.Contains("'LuaManager.isInited' is read-only", readOnly.Message);
        // The counterpart of the refused write above: a writable property set from Lua must show
        // on the C# side.
        _world.Eval("LuaManager.Instance.autoBootPlugin = 'tools'");
        Assert.Equal("tools", LuaManager.Instance.autoBootPlugin);
    }
}
