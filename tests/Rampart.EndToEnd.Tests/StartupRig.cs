using System.Diagnostics;
using Rampart.Engine.Objects;
using Rampart.Engine.Scenes;
using Rampart.Shell.assets;
using Rampart.Shell.platform.host;
using Rampart.Shell.script_host;
using Rampart.Shell.startup.routes;
using Rampart.Shell.startup.screens;
using Rampart.Shell.startup.texts;
using Rampart.Shell.startup.updater;
using Rampart.Testing;
using Rampart.UI.Input;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.EndToEnd.Tests;

/// <summary>
/// One start of the app: a headless engine on a manual clock over a data folder, the recording host, the startup
/// scene pointed at a dev server, and a "Game" scene holding a marker and the launcher of the demo plugin, as the
/// app's has. Clicks go through the UI camera like a player's.
/// </summary>
internal sealed class StartupRig : IDisposable
{
    public const string GameMarker = "GameSceneMarker";
    public const string DemoPlugin = "demo";
    public const string GamePlugin = "game";

    /// <param name="serverTime">The dev server's clock (<see cref="DevServer.DevServerOptions.time"/>), when it is
    /// a manual one: it then moves with this start's frames.</param>
    /// <param name="plugin">The plugin the game scene launches: the demo's one-line plugin, or the game's.</param>
    public StartupRig(DemoContent content, DevServer.DevServer server, string dataPath, bool testAppInstalled = false, string? packageDir = null,
        ManualTimeProvider? serverTime = null, string plugin = DemoPlugin)
    {
        _serverTime = serverTime;
        ResetProcessState();
        engine = new TestEngine(o => o with { dataPath = dataPath, builtinPath = content.builtinDir, packageAssetsPath = packageDir ?? content.packageDir });
        host.Clear();
        host.testAppInstalled = testAppInstalled;
        HostLayer.Install(host);
        WebURLUtil.serverURLAndroidDev = server.baseUrl;
        WebURLUtil.serverURLIOSDev = server.baseUrl;
        SceneManager.Register(StartupScreen.SceneName, StartupScreen.Build);
        SceneManager.Register(VersionUpdater.GameScene, _ =>
        {
            new SceneObject(GameMarker);
            new SceneObject("LuaLauncher").AddComponent<LuaLauncher>().pluginNames = [plugin];
        });
        SceneManager.LoadScene(StartupScreen.SceneName);
        updater = SceneObject.FindFirst<VersionUpdater>()!;
        gate = updater.GetComponent<CNLoading>()!;
        dialog = updater.dialog!;
    }

    private readonly ManualTimeProvider? _serverTime;

    public TestEngine engine { get; }
    public RecordingHost host => RecordingHost.shared;
    public VersionUpdater updater { get; }
    public CNLoading gate { get; }
    public VersionUpdaterDialog dialog { get; }

    public bool gameLoaded => SceneObject.Find(GameMarker) is not null;

    /// <summary>The steps recorded up to the game scene; the demo plugin's finish may follow in the frame the scene appears.</summary>
    public IEnumerable<string> stepsToGame => host.steps.TakeWhile(s => s != "loadstep:401");
    public bool dialogShown => dialog.sceneObject.activeSelf;
    public string dialogText => dialog.textLabel!.text;
    public string confirmCaption => Caption(dialog.btn1!);
    public bool cancelShown => dialog.btn2!.sceneObject.activeSelf;

    /// <summary>
    /// Runs frames until the condition holds while the network works in real time. The manual clock then never
    /// runs ahead of real time, so the flow's own time-outs cannot fire before a loopback reply could arrive;
    /// tests that time the flow themselves hold the clock still (<paramref name="holdClock"/>) while they wait
    /// for the network, and advance it themselves. The deadline only bounds a failing test: a start takes a
    /// second or two, but many times that on a machine that other builds keep busy.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 60, bool holdClock = false)
    {
        var frameStep = engine.clock.frameStep;
        var deadline = Stopwatch.StartNew();
        var sinceFrame = Stopwatch.StartNew();
        try
        {
            while (!condition())
            {
                if (deadline.Elapsed.TotalSeconds > seconds)
                    throw new TimeoutException($"{what} did not hold within {seconds} s; status '{updater.infoLabel?.text}', message box {(dialogShown ? $"'{dialogText}'" : "hidden")}");
                engine.clock.frameStep = holdClock ? 0 : Math.Min(frameStep, sinceFrame.Elapsed.TotalSeconds);
                sinceFrame.Restart();
                var before = engine.clock.now;
                engine.Step();
                _serverTime?.Advance(TimeSpan.FromSeconds(engine.clock.now - before));
                Thread.Yield();
            }
        }
        finally
        {
            engine.clock.frameStep = frameStep;
        }
    }

    /// <summary>Runs until the message box is up and its grow and fade are over, so its buttons sit where they are drawn.</summary>
    public void WaitForDialog(string what)
    {
        // A box still fading out after the last press does not count: its fade goes towards 0.
        RunUntil(() => dialogShown && dialog.alphaTweener!.to == 1f, what);
        engine.Advance(0.4);
    }

    /// <summary>Runs until the message box has faded out and no longer takes the clicks.</summary>
    public void WaitForDialogGone()
    {
        engine.Advance(0.3);
        Assert.False(dialogShown, "the message box is still up: " + dialogText);
    }

    /// <summary>A player's click on the widget of <paramref name="target"/>: pointer there, press, release.</summary>
    public void Click(SceneObject target)
    {
        Assert.True(target.activeInHierarchy, $"{target.name} is not on screen");
        engine.input.MovePointer(UIRoot.WorldToScreen(target.transform.position));
        engine.input.PressButton();
        engine.Step();
        engine.input.ReleaseButton();
        engine.Step();
    }

    public void Click(UIButton button) => Click(button.sceneObject);

    public static string Caption(UIButton button) =>
        button.transform.children.First(c => c.sceneObject.name == "Text").sceneObject.GetComponent<UILabel>()!.text;

    public void Dispose() => engine.Dispose();

    // The app's scripts always come from the script bundles; the rest of the shell's process-wide state went back to
    // a fresh run's with the last engine's shutdown.
    private static void ResetProcessState() => VersionUpdater.bundleMode = true;
}
