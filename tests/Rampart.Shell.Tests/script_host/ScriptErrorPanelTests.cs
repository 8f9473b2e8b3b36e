/*
 * Follows a Lua error from a failing callback to the log, the ScriptErrors tally and the on-screen
 * panel. The constructor sets a script version and then a Lua state; each test picks a build mode,
 * installs a failing callback and steps the engine so that it fails once a frame. Build settings,
 * version and error tally are static, so the exact counts below rely on the tally starting at
 * zero.
 */
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Shell.settings;
using Rampart.Shell.startup.records;
using Rampart.Shell.startup.updater;
using Rampart.Shell.Tests.ui;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

/// <summary>Script errors as a game team sees them: in the log with the scripts' version, and on screen in development builds.</summary>
public sealed class ScriptErrorPanelTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LogCapture _log = new();

    public ScriptErrorPanelTests()
    {
        VersionUpdater.versionInfo = new VersionInfoData { rstInfo = new VersionInfoDetailData { luaManifest = new AssetBundleData { version = 7 } } };
        ScriptState.SetUp(_engine);
    }

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Puts the settings straight into the static instance, and has to run before the first error,
    /// since the mode decides whether the panel appears.
    /// </summary>
    private static void BuildMode(BuildMode mode)
    {
        var settings = new SceneObject("settings").AddComponent<GameBuildSettings>();
        settings._mode = mode;
        GameBuildSettings._instance = settings;
    }

    // A plugin's per-frame callback that fails every frame, indexing the nil local of that name.
    private static void FailingCallback(string local) =>
        LuaManager.L!.DoString($"BehaviourDelegate.SetUpdate('hud', function() local {local} = nil; return {local}.score end)", "@plug://game/hud");

    /// <summary>
    /// The enum is written settings.BuildMode because in an expression the bare name means the
    /// method above.
    /// </summary>
    [Theory]
    [InlineData(settings.BuildMode.dev, true)]
    [InlineData(settings.BuildMode.alpha, false)]
    [InlineData(settings.BuildMode.dis, false)]
    public void An_error_is_logged_with_its_traceback_and_version_and_shown_only_in_development_builds(BuildMode mode, bool shown)
    {
        BuildMode(mode);
        FailingCallback("state");
        _engine.Step(3);

        var logged = _log.entries.Where(e => e.type == LogType.Error && e.message.StartsWith("Lua error", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, logged.Length);
        Assert.Equal("Lua error in plugin 'game', per-frame callback 'hud': plug://game/hud:1: attempt to index a nil value (local 'state')", logged[0].message);
        Assert.StartsWith("script bundles version 7\nstack traceback:", logged[0].stackTrace);
        Assert.Contains("plug://game/hud:1: in function <plug://game/hud:1>", logged[0].stackTrace);
        // Three failing frames raise the total to 3, but equal errors share one entry whose count
        // is 3; the log still gets a line for each.
        Assert.Equal(3, ScriptErrors.total);
        Assert.Equal(3, Assert.Single(ScriptErrors.entries).count);

        var panel = ScriptErrorPanel.current;
        // The pattern is false for a null panel as well, so a panel that was never made and a
        // hidden one both count as not shown.
        Assert.Equal(shown, panel is { isShown: true });
        if (!shown) return;
        Assert.Contains("3 errors", panel!.title);
        Assert.Contains("script bundles version 7", panel.title);
        Assert.Contains("per-frame callback 'hud': plug://game/hud:1: attempt to index a nil value (local 'state')", panel.body);
        Assert.Contains("×3", panel.body);
        Assert.Contains("plug://game/hud:1: in function <plug://game/hud:1>", panel.body);
        // The game goes on: the frames run and the callback is called again each frame.
        _engine.Step(2);
        Assert.Equal(5, ScriptErrors.total);
    }

    [Fact]
    public void Close_dismisses_the_panel_until_an_error_not_seen_before_which_lists_the_earlier_one()
    {
        BuildMode(settings.BuildMode.dev);
        FailingCallback("state");
        _engine.Step();
        var panel = ScriptErrorPanel.current!;
        Assert.True(panel.isShown);

        // The click goes through real input at the button's screen position. Press and release are
        // a step apart so that the engine sees each in its own frame; the callback keeps failing
        // meanwhile, and the panel must close all the same.
        var at = UIScene.Screen(panel.closeButton.transform.position);
        _engine.input.MovePointer(at);
        _engine.input.PressButton();
        _engine.Step();
        _engine.input.ReleaseButton();
        _engine.Step();
        Assert.False(panel.isShown);

        // The same error again and again leaves it closed.
        _engine.Step(5);
        Assert.False(panel.isShown);

        // This registers under the same name, hud, but the other local changes the message, which
        // makes it a new error and reopens the panel.
        FailingCallback("shop");
        _engine.Step();
        Assert.True(panel.isShown);
        Assert.StartsWith("[ffffff]plugin 'game', per-frame callback 'hud': plug://game/hud:1: attempt to index a nil value (local 'shop')", panel.body);
        Assert.Contains("Earlier:", panel.body);
        // Index 1 is the text after the heading, so the old error must be listed below it and not
        // merely somewhere in the body.
        Assert.Contains("(local 'state')", panel.body.Split("Earlier:")[1]);
        Assert.Same(panel, ScriptErrorPanel.current);
    }

    /// <summary>
    /// Here the exception leaves Run and passes through a C# Update, so the engine logs it as an
    /// Exception instead of an Error. The message names no plugin or callback, and the trace starts
    /// directly with the Lua traceback, without a version line.
    /// </summary>
    [Fact]
    public void A_lua_callback_that_fails_inside_the_engines_own_handlers_reaches_the_log_with_its_traceback_and_the_panel()
    {
        BuildMode(settings.BuildMode.dev);
        var handler = (LuaFunction)LuaManager.L!.DoString("return function() local button = nil; return button.label end", "@plug://game/menu")[0]!;
        new SceneObject("menu").AddComponent<CallsBack>().callback = () => handler.Run();
        _engine.Step();

        var logged = Assert.Single(_log.entries, e => e.type == LogType.Exception);
        Assert.EndsWith("LuaException: plug://game/menu:1: attempt to index a nil value (local 'button')", logged.message);
        Assert.StartsWith("stack traceback:", logged.stackTrace);
        Assert.Contains("plug://game/menu:1: in function <plug://game/menu:1>", logged.stackTrace);
        Assert.Equal(logged.message, ScriptErrors.entries[0].summary);
        Assert.Contains("(local 'button')", ScriptErrorPanel.current!.body);
    }

    /// <summary>A component that calls back into a script every frame, as a UI event handler does on its event.</summary>
    private sealed class CallsBack : Behaviour
    {
        /// <summary>
        /// Null until the test assigns it after AddComponent; Update then does nothing.
        /// </summary>
        public Action? callback;

        protected override void Update() => callback?.Invoke();
    }
}
