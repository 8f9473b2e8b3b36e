/*
 * Checks components that wait, swing, turn or follow, by stepping a headless engine and reading
 * the scene objects afterwards. They run on different clocks: ExcuteDelay on scaled game time,
 * ActiveDelay on real time, RotateTransform on either, and DampTransform on a fixed 0.02 s per
 * frame. Tests therefore change Time.timeScale or the clock's frameStep, so that a component on
 * the wrong clock gives a different result. Components that read their fields on waking are built
 * on an inactive object, which is activated last.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Timing;
using Rampart.Shell.ui.behaviours;
using Rampart.Testing;

namespace Rampart.Shell.Tests.ui.behaviours;

public sealed class DelayAndMotionTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Delays_of_one_name_both_fire_once_on_game_time_each_removing_the_name_and_their_object()
    {
        var fired = new List<string>();
        var first = ExcuteDelay.Delay("wave", () => fired.Add("first"), 0.5f);
        var second = ExcuteDelay.Delay("wave", () => fired.Add("second"), 1f);
        Assert.Empty(ExcuteDelay.dict); // Delay itself keeps no entry
        // Entered by hand, so that the test can see the firing delay remove its name.
        ExcuteDelay.dict["wave"] = first;
        Assert.Equal("wave", first.sceneObject.name);

        Time.timeScale = 0.5f; // game time: 0.5 s take a real second
        // At half speed 0.9 real seconds are 0.45 s of game time, short of 0.5. The next 0.2 bring
        // it to 0.55.
        _engine.Advance(0.9);
        Assert.Empty(fired);
        _engine.Advance(0.2);
        Assert.Equal(["first"], fired);
        Assert.Empty(ExcuteDelay.dict);
        // The first delay took the name out although the second was still waiting. Entering it
        // again shows that the second removes it too.
        ExcuteDelay.dict["wave"] = second;
        // This makes 2.1 real seconds in all, or 1.05 s of game time, past the second delay of 1.
        _engine.Advance(1.0);
        Assert.Equal(["first", "second"], fired);
        Assert.Empty(ExcuteDelay.dict);
        Assert.True(first.sceneObject.isDestroyed && second.sceneObject.isDestroyed);
    }

    [Fact]
    public void A_delay_of_zero_fires_on_the_first_frame_and_a_failing_action_still_ends_it()
    {
        var runs = 0;
        // The count goes up before the throw, so a run that fails is still counted.
        ExcuteDelay.Delay("now", () => { runs++; throw new InvalidOperationException("boom"); }, 0);
        Assert.Equal(0, runs);
        // More frames than the delay needs, so an action that fired again after its failure would
        // be counted twice.
        _engine.Step(3);
        Assert.Equal(1, runs);
        Assert.Null(SceneObject.Find("now"));
    }

    [Theory]
    [InlineData(0f, 0f, 1.5f, 0f)]  // at rest within reach of the origin: stops on its first step
    [InlineData(0f, 0f, 0f, 0f)]    // at the origin with no speed (no direction for the resistance)
    public void DampTransform_at_rest_near_the_origin_stops_on_its_first_step(float sx, float sy, float px, float py)
    {
        var o = new SceneObject("wall");
        o.transform.localPosition = new Vector3(px, py, 0);
        // With no speed there is no direction to brake against, and normalising a zero vector
        // gives NaN. The check for a speed of exactly zero would catch that.
        var damp = DampTransform.Damp(o, new Vector3(sx, sy, 0), springForce: 1, resistance: 1, firstReachDelay: 0.5f, delay: 0);
        _engine.Step();
        Assert.False(damp.isDamping);
        Assert.Equal(Vector3.Zero, damp.speed);
    }

    [Fact]
    public void DampTransform_waits_its_delay_in_fixed_steps_swings_back_pauses_at_the_first_turn_only_and_settles()
    {
        var o = new SceneObject("wall");
        var damp = DampTransform.Damp(o, new Vector3(300, 0, 0), springForce: 40, resistance: 20, firstReachDelay: 0.1f, delay: 0.05f);
        _engine.clock.frameStep = 0.5; // long frames change nothing: the spring steps 0.02 a frame
        _engine.Step(3); // 0.05 -> 0.03 -> 0.01 -> -0.01
        Assert.Equal(Vector3.Zero, o.transform.localPosition);
        _engine.Step();
        // The first moving frame uses the full starting speed: 300 * 0.02 = 6.
        Assert.Equal(300 * 0.02f, o.transform.localPosition.X, 3);

        var pausedFrames = 0;
        // NaN equals nothing, so the first frame of the loop cannot count as a pause.
        var lastX = float.NaN;
        var frames = 0;
        // The limit turns a swing that never settles into a failed assertion instead of an endless
        // loop.
        while (damp.isDamping && frames++ < 2000)
        {
            _engine.Step();
            // A pause shows as a frame in which x does not change at all.
            if (o.transform.localPosition.X == lastX) pausedFrames++;
            lastX = o.transform.localPosition.X;
        }
        Assert.False(damp.isDamping);
        // At least two turns are needed, or the count of paused frames would say nothing about the
        // later ones.
        Assert.True(damp.reachEdgeTimes >= 2, $"turned {damp.reachEdgeTimes} times");
        Assert.Equal(5, pausedFrames); // 0.1 s at the first turn, 0.02 a frame; later turns do not pause
        Assert.True(o.transform.localPosition.Length() <= 2);
    }

    [Fact]
    public void DampTransform_stop_ends_the_swing_where_it_is()
    {
        var o = new SceneObject("wall");
        DampTransform.Stop(o); // no component: nothing
        // With no delay the two steps already move the wall, so Stop interrupts a swing in
        // progress.
        var damp = DampTransform.Damp(o, new Vector3(300, 0, 0), 40, 20, 0.1f, 0);
        _engine.Step(2);
        var at = o.transform.localPosition;
        DampTransform.Stop(o);
        _engine.Step(2);
        Assert.Equal(at, o.transform.localPosition);
        Assert.Equal(Vector3.Zero, damp.speed);
    }

    [Fact]
    public void ActiveDelay_hides_its_objects_when_created_and_shows_them_after_its_delay_of_real_time()
    {
        var shown = new SceneObject("shown later");
        var host = new SceneObject("host");
        host.SetActive(false);
        var delay = host.AddComponent<ActiveDelay>();
        // The empty entry has to be passed over, both when hiding and when showing.
        delay.objArray = [shown, null];
        delay.delay = 1f;
        host.SetActive(true); // fields set first, as a template does, then the object comes alive
        Assert.False(shown.activeSelf);
        Time.timeScale = 0; // real time: the game's pause does not hold it

        _engine.Advance(0.9);
        Assert.False(shown.activeSelf);
        _engine.Advance(0.2);
        Assert.True(delay.isActived);
        Assert.True(shown.activeSelf);
        // Once it has shown its objects, the component switches itself off.
        Assert.False(delay.enabled);
    }

    [Fact]
    public void RotateTransform_turns_about_world_or_own_axes_on_real_or_game_time()
    {
        var parent = new SceneObject("parent");
        // The parent's quarter turn keeps the world's x axis and the child's own x axis apart;
        // without it both modes would turn the same way.
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        var world = new SceneObject("world");
        world.transform.SetParent(parent.transform, worldPositionStays: false);
        var own = new SceneObject("own");
        own.transform.SetParent(parent.transform, worldPositionStays: false);
        // Only the speed is set here, so this object also checks the defaults: world axes and real
        // time.
        var spinWorld = world.AddComponent<RotateTransform>();
        spinWorld.speed = new Vector3(60, 0, 0);
        var spinOwn = own.AddComponent<RotateTransform>();
        spinOwn.speed = new Vector3(60, 0, 0);
        spinOwn.isWorld = false;
        spinOwn.ignoreTimeScale = false;
        Time.timeScale = 0.5f;

        // Long frames make the turn easy to measure: 60 degrees a second give 30 per frame in real
        // time and 15 at half speed.
        _engine.clock.frameStep = 0.5;
        _engine.Step(2);
        var worldBefore = world.transform.rotation;
        var ownBefore = own.transform.localRotation;
        _engine.Step();

        // About the world's x (the parent's turn of 90 degrees about z makes that the child's own y), in real time;
        // about its own x at the game's half speed.
        var worldTurn = Quaternion.Concatenate(Quaternion.Inverse(worldBefore), world.transform.rotation);
        AssertTurn(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180), worldTurn);
        // Concatenate applies its first argument first. Undoing the old rotation first, as above,
        // gives the turn about world axes; undoing it last gives the turn about the object's own
        // axes.
        var ownTurn = Quaternion.Concatenate(own.transform.localRotation, Quaternion.Inverse(ownBefore));
        AssertTurn(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 15 * MathF.PI / 180), ownTurn);
    }

    private static void AssertTurn(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.9999 allows about 1.6 degrees of difference.
        var dot = MathF.Abs(Quaternion.Dot(expected, actual));
        Assert.True(dot > 0.9999f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void RandomRotation_with_locked_axes_lies_on_the_line_between_its_ends_and_otherwise_in_the_box()
    {
        // The rotation is random, so the rule is checked on many draws.
        for (var i = 0; i < 20; i++)
        {
            var locked = Draw(lockBetween: true);
            // Locked axes share one random share t of the way: x = 40t, y = 10 + 40t, z = 20 +
            // 40t. At t = 0.25 that is (10, 20, 30), so the gaps stay 10 and 20.
            Assert.Equal(locked.X + 10, locked.Y, 2);
            Assert.Equal(locked.X + 20, locked.Z, 2);
            var free = Draw(lockBetween: false);
            Assert.InRange(free.X, 0, 40);
            Assert.InRange(free.Y, 10, 50);
            Assert.InRange(free.Z, 20, 60);
        }
    }

    private static Vector3 Draw(bool lockBetween)
    {
        var o = new SceneObject("r");
        // The rotation is drawn when the object wakes, so the range has to be set before that; the
        // angles can then be read without a step.
        o.SetActive(false);
        var r = o.AddComponent<RandomRotation>();
        r.lockBetween = lockBetween;
        r.rangeFrom = new Vector3(0, 10, 20);
        r.rangeTo = new Vector3(40, 50, 60);
        o.SetActive(true);
        return o.transform.localEulerAngles;
    }

    [Fact]
    public void MoveXWithTarget_follows_the_targets_x_after_the_frames_moves_and_TimeScaleAdjust_holds_the_time_scale()
    {
        var target = new SceneObject("target");
        var follower = new SceneObject("layer");
        follower.transform.localPosition = new Vector3(1, 2, 3);
        var move = follower.AddComponent<MoveXWithTarget>();
        move.target = target.transform;
        move.scale = 0.5f;
        follower.AddComponent<TimeScaleAdjust>().timeScale = 0.25f;
        // Added after the follower, which must still see the x of the same frame. With the target
        // at 20 the layer belongs at 10; one frame late it would stand at 5.
        var mover = target.AddComponent<Mover>();
        _engine.Step(2);

        Assert.Equal(new Vector3(mover.x * 0.5f, 2, 3), follower.transform.localPosition);
        Assert.Equal(0.25f, Time.timeScale);
    }

    /// <summary>
    /// Moves the target by 10 in each Update and keeps x readable, so the test compares against the
    /// distance really covered.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public float x;

        protected override void Update()
        {
            x += 10;
            transform.localPosition = new Vector3(x, 0, 0);
        }
    }
}
