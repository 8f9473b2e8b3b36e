/*
 * Checks the timing, easing and reuse of tweens, and the spring that moves an object to a target.
 * A small tweener subclass records the factor it is handed, which separates the timing from what a
 * real tween does with it. Tests set a tween up, step the engine a known number of frames at 60 a
 * second and compare the result, or call Sample directly to test the shaping without time. The
 * concrete tweens are then checked by the property they change on their object.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Timing;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Tweens;

namespace Rampart.UI.Tests.Tweens;

public sealed class TweenerTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private sealed class Probe : UITweener
    {
        /// <summary>
        /// -1 lies outside the factors expected here, so it marks a probe that has not been updated
        /// yet.
        /// </summary>
        public float lastFactor = -1;
        public bool lastFinished;
        public int finishedSteps;

        protected override void OnUpdate(float factor, bool isFinished)
        {
            lastFactor = factor;
            lastFinished = isFinished;
            // Counted, not just flagged, so that a second finished step would show.
            if (isFinished) finishedSteps++;
        }
    }

    /// <summary>A one-second tween; the engine steps 60 frames a second and a tween moves from its first frame.</summary>
    private Probe NewProbe(TweenStyle style = TweenStyle.Once)
    {
        var probe = new SceneObject("tween").AddComponent<Probe>();
        probe.duration = 1f;
        probe.style = style;
        return probe;
    }

    /// <summary>
    /// Frames over 60 give the time in durations. 75 frames are 1.25: Loop starts over at 0.25,
    /// PingPong is on its way back at 0.75. 135 frames are 2.25, where both are at 0.25 and
    /// PingPong runs forward again. Once stays at 1.
    /// </summary>
    [Theory]
    [InlineData(TweenStyle.Once, 30, 0.5f, false)]
    [InlineData(TweenStyle.Once, 90, 1f, false)]
    [InlineData(TweenStyle.Loop, 75, 0.25f, false)]
    [InlineData(TweenStyle.Loop, 135, 0.25f, false)]
    [InlineData(TweenStyle.PingPong, 75, 0.75f, true)]
    [InlineData(TweenStyle.PingPong, 135, 0.25f, false)]
    public void Factor_follows_the_style(TweenStyle style, int frames, float factor, bool reversed)
    {
        var probe = NewProbe(style);
        _ui.engine.Step(frames);
        Assert.Equal(factor, probe.lastFactor, 3);
        Assert.Equal(reversed, probe.isReversed);
    }

    [Fact]
    public void A_once_tween_finishes_with_one_finished_step_then_disables_and_runs_its_handlers()
    {
        var probe = NewProbe();
        UITweener? seen = null;
        var calls = 0;
        // UITweener.current is read inside the handler because it is set only while handlers run;
        // afterwards it is null again.
        EventDelegate.Add(probe.onFinished, () => { calls++; seen = UITweener.current; });
        _ui.engine.Step(59);
        Assert.False(probe.lastFinished);
        // The end falls on about the 60th frame. One extra frame allows for rounding in the summed
        // frame times.
        _ui.engine.Step(2);
        Assert.True(probe.lastFinished);
        Assert.Equal(1f, probe.lastFactor);
        Assert.False(probe.enabled);
        _ui.engine.Step(10);
        Assert.Equal((1, 1), (calls, probe.finishedSteps));
        Assert.Same(probe, seen);
        Assert.Null(UITweener.current);
    }

    /// <summary>
    /// EaseOut at 0.5 is sin(45 deg) = 0.70711 and EaseIn is 1 minus that. BounceOut is on its
    /// second arc, 7.5625 * (0.5 - 6/11)^2 + 0.75 = 0.765625, and BounceIn is again 1 minus that.
    /// </summary>
    [Theory]
    [InlineData(TweenMethod.Linear, 0.5f)]
    [InlineData(TweenMethod.EaseIn, 0.29289f)]
    [InlineData(TweenMethod.EaseOut, 0.70711f)]
    [InlineData(TweenMethod.EaseInOut, 0.5f)]
    [InlineData(TweenMethod.BounceOut, 0.765625f)]
    [InlineData(TweenMethod.BounceIn, 0.234375f)]
    public void Methods_shape_the_factor(TweenMethod method, float expected)
    {
        var probe = NewProbe();
        probe.method = method;
        probe.Sample(0.5f, false);
        Assert.Equal(expected, probe.lastFactor, 4);
        // Whatever the method, the end must map to exactly the end, or a finished tween would stop
        // short of its target.
        probe.Sample(1f, false);
        Assert.Equal(1f, probe.lastFactor, 4);
    }

    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    public void Curves_shape_the_factor_after_the_method(float at, float expected)
    {
        var probe = NewProbe();
        // With flat ends this curve is 3t^2 - 2t^3: at 0.25 that is 0.1875 - 0.03125 = 0.15625. An
        // input of 1.5 gives the value at the end.
        probe.animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        probe.Sample(at, false);
        Assert.Equal(expected, probe.lastFactor, 4);

        // A curve may rise above 1 between its ends, and its value must not be clamped.
        var overshoot = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 1.2f, 0, 0), new Keyframe(1, 1, 0, 0));
        Assert.Equal(1.2f, overshoot.Evaluate(0.5f), 4);
    }

    [Fact]
    public void Delay_and_time_scale_hold_the_factor()
    {
        var delayed = NewProbe();
        delayed.delay = 0.5f;
        var scaled = NewProbe();
        scaled.ignoreTimeScale = false;
        Time.timeScale = 0f;
        _ui.engine.Step(30);
        // 0 and not -1: the tween is updated while time stands still, but gets no further.
        Assert.Equal(0f, scaled.lastFactor);
        // At the edge of the delay the tween may not have been updated yet (-1) or may stand at
        // its start (0).
        Assert.True(delayed.lastFactor is -1f or 0f);
        _ui.engine.Step(30);
        Assert.InRange(delayed.lastFactor, 0.48f, 0.52f); // a second in, the delay took half of it
        Assert.Equal(0f, scaled.lastFactor);
    }

    [Fact]
    public void Play_reverse_runs_back_and_reset_returns_to_the_start()
    {
        var probe = NewProbe();
        _ui.engine.Step(70);
        Assert.False(probe.enabled);
        probe.PlayReverse();
        // Runs back from 1, so half a duration leads to 0.5; the 40 steps after that go past the
        // start, where the tween holds 0 and disables.
        _ui.engine.Step(30);
        Assert.Equal(0.5f, probe.lastFactor, 2);
        _ui.engine.Step(40);
        Assert.Equal(0f, probe.lastFactor);
        Assert.False(probe.enabled);

        probe.PlayForward();
        probe.ResetToBeginning();
        Assert.Equal(0f, probe.lastFactor);
    }

    [Fact]
    public void Begin_reuses_the_tween_resets_it_and_zero_duration_shows_the_end_at_once()
    {
        var sprite = _ui.Add<UITexture>("w");
        sprite.texture = Texture.white;
        var fade = TweenAlpha.Begin(sprite.sceneObject, 1f, 0f);
        _ui.engine.Step(30);
        Assert.Equal(0.5f, sprite.alpha, 2);
        // The running tween is taken over: the same component starts again from the alpha it had
        // reached, so the fade turns round without a jump.
        var again = TweenAlpha.Begin(sprite.sceneObject, 1f, 1f);
        Assert.Same(fade, again);
        Assert.Equal(0f, again.tweenFactor);
        Assert.Equal(0.5f, again.from, 2);

        var instant = TweenColor.Begin(sprite.sceneObject, 0f, Color.red);
        // No step has been made since Begin, so a zero duration has to apply the end value within
        // the call.
        Assert.Equal(Color.red, sprite.color);
        Assert.False(instant.enabled);

        var move = TweenPosition.Begin(sprite.sceneObject, 1f, new Vector3(100, 0, 0));
        var grow = TweenScale.Begin(sprite.sceneObject, 1f, new Vector3(3, 3, 1));
        var turn = TweenRotation.Begin(sprite.sceneObject, 1f, new Vector3(0, 0, 90));
        // Each tween changes its own property, so they run side by side on one object. Halfway, 0
        // to 100 is at 50, 1 to 3 is at 2 and 0 to 90 degrees is at 45.
        _ui.engine.Step(30);
        Assert.Equal(50f, sprite.transform.localPosition.X, 1);
        Assert.Equal(2f, sprite.transform.localScale.X, 2);
        Assert.Equal(45f, sprite.transform.localEulerAngles.Z, 1);
        Assert.True(move.enabled && grow.enabled && turn.enabled);
    }

    [Fact]
    public void Volume_tween_fades_the_objects_audio_source()
    {
        var o = new SceneObject("music");
        var source = o.AddComponent<Rampart.Engine.Audio.AudioSource>();
        source.clip = new Rampart.Engine.Audio.AudioClip("tone", new short[44100], 1, 44100);
        source.volume = 0.8f;
        var fade = TweenVolume.Begin(o, 1f, 0f);
        Assert.Equal(0.8f, fade.from, 4);
        _ui.engine.Step(30);
        Assert.Equal(0.4f, source.volume, 2);
        _ui.engine.Step(40);
        Assert.Equal(0f, source.volume);
        // Without an audio source on the object the tween's value reads 0 and doesn't throw.
        Assert.Equal(0f, new SceneObject("silent").AddComponent<TweenVolume>().value);
    }

    [Fact]
    public void Spring_position_arrives_and_disables_itself()
    {
        var o = new SceneObject("mover");
        var arrived = 0;
        var spring = SpringPosition.Begin(o, new Vector3(50, 0, 0), 12f);
        // Setting the handler after Begin is in time, because the spring moves only when the
        // engine steps.
        spring.onFinished = () => arrived++;
        _ui.engine.RunUntil(() => !spring.enabled, 120, "arrival");
        // The spring covers a share of the remaining distance at a time, so an exact match means
        // it is set onto the target at the end.
        Assert.Equal(new Vector3(50, 0, 0), o.transform.localPosition);
        Assert.Equal(1, arrived);
    }
}
