/*
 * Runs BehaviourDelegate inside a headless engine and checks when its keyed per-frame, back-key
 * and pause callbacks are called. Tests register callbacks through static methods, drive the
 * engine with steps, key presses or pause changes, and compare the order collected in _calls. The
 * delegate object is created on first use and lives in the engine, so disposing the engine closes
 * a test.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Platform;
using Rampart.Shell.script_host;
using Rampart.Shell.ui;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

public sealed class BehaviourDelegateTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _calls = [];

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    private Action Record(string what) => () => _calls.Add(what);

    /// <summary>
    /// The key goes down before the step and is released after it, so one frame sees the press and
    /// the release waits for the next step.
    /// </summary>
    private void PressBack()
    {
        _engine.input.PressKey(KeyCode.Escape);
        _engine.Step();
        _engine.input.ReleaseKey(KeyCode.Escape);
    }

    [Fact]
    public void Per_frame_callbacks_run_in_key_order_and_changes_made_during_a_pass_count_from_the_next_frame()
    {
        // This callback changes the map while the map is being run. In the first frame the old "b"
        // still runs and "c" does not, giving a, b; the next frame gives a, b2, c.
        BehaviourDelegate.SetUpdate("a", () =>
        {
            _calls.Add("a");
            BehaviourDelegate.SetUpdate("c", Record("c"));
            BehaviourDelegate.SetUpdate("b", Record("b2"));
        });
        BehaviourDelegate.SetUpdate("b", Record("b"));
        _engine.Step();
        Assert.Equal(["a", "b"], _calls);

        _calls.Clear();
        _engine.Step();
        Assert.Equal(["a", "b2", "c"], _calls);

        _calls.Clear();
        // Setting null silences the key but leaves it in the map, so "a" gets its first place back
        // when it is set again below.
        BehaviourDelegate.SetUpdate("a", null);
        _engine.Step();
        Assert.Equal(["b2", "c"], _calls);
        Assert.Equal(["a", "b", "c"], BehaviourDelegate.INSTANCE.updateActionDict.Keys);

        _calls.Clear();
        BehaviourDelegate.SetUpdate("a", Record("a again"));
        _engine.Step();
        Assert.Equal(["a again", "b2", "c"], _calls);
    }

    [Fact]
    public void The_back_key_calls_the_callback_of_the_key_that_set_it_unless_the_tutorial_covers_the_corner()
    {
        BehaviourDelegate.SetBackClickAction("menu", Record("back"));
        // Removing under a different key must leave the callback of "menu" in place.
        BehaviourDelegate.RemoveBackClickAction("other");
        PressBack();
        _engine.Step();
        Assert.Equal(["back"], _calls);

        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.isMain = true;
        var overlay = new SceneObject("overlay") { layer = BehaviourDelegate.TutorialLayer };
        // The box sits at x = -5 * 1280 / 720, about -8.89, and y = -5, the lower-left corner of a
        // 16:9 view reaching 5 units up and down. The float factor comes first; 1280 / 720 alone
        // would be integer division and give 1.
        overlay.transform.position = new Vector3(-5f * 1280 / 720, -5f, 10f);
        overlay.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        _engine.Step();
        Assert.True(BehaviourDelegate.isLayerTutorial());
        PressBack();
        Assert.Equal(["back"], _calls);

        overlay.layer = 0;
        Assert.False(BehaviourDelegate.isLayerTutorial());
        BehaviourDelegate.RemoveBackClickAction("menu");
        PressBack();
        Assert.Equal(["back"], _calls);
    }

    [Fact]
    public void Pause_callbacks_hear_pause_and_resume_in_key_order()
    {
        BehaviourDelegate.SetOnPause("first", p => _calls.Add("first " + p));
        BehaviourDelegate.SetOnPause("silent", null);
        BehaviourDelegate.SetOnPause("second", p => _calls.Add("second " + p));
        _engine.Step();

        // No step follows, so the callbacks must run during SetPaused itself. The null entry is
        // passed over without stopping "second".
        _engine.host.SetPaused(true);
        _engine.host.SetPaused(false);

        Assert.Equal(["first True", "second True", "first False", "second False"], _calls);
    }

    [Fact]
    public void A_failing_callback_ends_the_frames_pass_before_the_back_key_and_the_next_frame_runs_again()
    {
        var fail = true;
        // The order is that in which the keys were set, not alphabetical: "failing" would
        // otherwise run before "first" and leave the list empty.
        BehaviourDelegate.SetUpdate("first", Record("first"));
        BehaviourDelegate.SetUpdate("failing", () =>
        {
            if (fail) throw new InvalidOperationException("broken callback");
        });
        BehaviourDelegate.SetUpdate("last", Record("last"));
        BehaviourDelegate.SetBackClickAction("menu", Record("back"));

        PressBack();
        Assert.Equal(["first"], _calls);
        Assert.Contains("Lua error in per-frame callback 'failing': InvalidOperationException: broken callback", _log.Messages(Engine.Logging.LogType.Error));

        // The next frame adds first and last but no back: the key press belonged to the failed
        // frame and is not made up for.
        fail = false;
        _engine.Step();
        Assert.Equal(["first", "first", "last"], _calls);
    }

    [Fact]
    public void After_destroy_all_the_next_use_makes_a_fresh_delegate_with_empty_maps()
    {
        BehaviourDelegate.SetUpdate("a", Record("a"));
        var first = BehaviourDelegate.INSTANCE;
        Assert.Equal("BehaviourDelegate", first.sceneObject.name);
        Assert.True(first.sceneObject.keepAcrossScenes);

        DontDestroyObject.DestroyAll();
        _engine.Step();
        var fresh = BehaviourDelegate.INSTANCE;

        Assert.NotSame(first, fresh);
        Assert.Empty(fresh.updateActionDict);
        _calls.Clear();
        // The callback "a" belonged to the destroyed delegate, so a further frame must not call
        // it.
        _engine.Step();
        Assert.Empty(_calls);
    }
}
