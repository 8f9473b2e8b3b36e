/*
 * Tests the skeletal AnimationState: tracks that play, loop, queue and cross-fade animations, and
 * the callbacks they raise. SetAnimation or AddAnimation puts an entry on a track, Update advances
 * time, and Apply writes the pose into a skeleton. Record turns the four callbacks into one list
 * of names, so the order across start, key events, completion and end can be compared as a whole.
 * The animations last one second, which makes step sizes easy to trace.
 */
using Rampart.Engine.Skeletal;
using Xunit;
using static Rampart.Engine.Tests.Skeletal.SkeletonFixtures;

namespace Rampart.Engine.Tests.Skeletal;

public sealed class AnimationStateTests
{
    // One second at 20 frames a second: "a" at 0, "b" at 0.5 s; "left" holds x -100, "right" x 100.
    private static readonly SkeletonData Data = Armature("""[{"name":"r"}]""", animations: """
        [{"name":"beat","duration":20,"frame":[{"duration":10,"event":"a"},{"duration":10,"event":"b"}]},
         {"name":"left","duration":20,"bone":[{"name":"r","translateFrame":[{"x":-100}]}]},
         {"name":"right","duration":20,"bone":[{"name":"r","translateFrame":[{"x":100}]}]},
         {"name":"tail","duration":20,"frame":[{"duration":20},{"event":"end"}]}]
        """);

    /// <summary>
    /// Subscribe before setting an animation, so that its start is in the list too.
    /// </summary>
    private static List<string> Record(AnimationState state)
    {
        var log = new List<string>();
        state.Start += e => log.Add($"start {e.animation.name}");
        state.Event += (e, ev) => log.Add(ev.name);
        state.Complete += e => log.Add($"complete {e.animation.name}");
        state.End += e => log.Add($"end {e.animation.name}");
        return log;
    }

    /// <summary>
    /// The three rows each add up to 2.6 s: one big step, steps that miss the keys, and steps that
    /// land on them. "a" is due at 0, 1 and 2 s, "b" at 0.5, 1.5 and 2.5 s, and the play completes
    /// at 1 and 2 s.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2.6f })]
    [InlineData(new[] { 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.2f })]
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.1f })]
    public void Events_fire_once_each_in_order_across_loops_whatever_the_steps(float[] steps)
    {
        var state = new AnimationState(Data.defaultArmature);
        var log = Record(state);
        state.SetAnimation(0, "beat", loop: true);
        foreach (var step in steps) state.Update(step);
        Assert.Equal(["start beat", "a", "b", "complete beat", "a", "b", "complete beat", "a", "b"], log);
    }

    [Fact]
    public void A_long_endless_loop_keeps_its_clock_small_and_its_beat()
    {
        var state = new AnimationState(Data.defaultArmature);
        var log = Record(state);
        var entry = state.SetAnimation(0, "beat", loop: true);
        // 4000 steps of 0.75 s make 3000 s. As 0.75 is exact in binary, the sum has no rounding
        // error.
        for (var i = 0; i < 4000; i++) state.Update(0.75f);
        // The track time is wound back as the loop goes on, which keeps its float precision fine.
        Assert.InRange(entry.trackTime, 0, 1001);
        Assert.Equal(0, entry.animationTime, 4); // 3000 s: at the start of a play
        log.Clear();
        state.Update(0.5f);
        // The "a" at 3000 s already fired in the step that reached it, so only "b" is left for
        // this half second.
        Assert.Equal(["b"], log);
        state.Update(0.5f);
        // The "b" checked above is still in the log; this step adds the completion and the "a" of
        // the new play.
        Assert.Equal(["b", "complete beat", "a"], log);
    }

    [Fact]
    public void An_event_fires_on_the_step_that_reaches_it_not_before()
    {
        var state = new AnimationState(Data.defaultArmature);
        var log = Record(state);
        state.SetAnimation(0, "beat", loop: false);
        state.Update(0.49f);
        Assert.Equal(["start beat", "a"], log);
        state.Update(0.01f);
        Assert.Equal("b", log[^1]);
        state.Update(5);
        // A play without loop completes once and raises no end: the entry stays on the track
        // holding its last pose.
        Assert.Equal(["start beat", "a", "b", "complete beat"], log); // once, then it holds
    }

    [Fact]
    public void A_key_at_the_very_end_fires_before_the_play_completes()
    {
        // The "end" key sits at frame 20, exactly the animation's duration, so it must not be lost
        // to the completion.
        var state = new AnimationState(Data.defaultArmature);
        var log = Record(state);
        state.SetAnimation(0, "tail", loop: false);
        state.Update(3);
        Assert.Equal(["start tail", "end", "complete tail"], log);
    }

    [Fact]
    public void A_cross_fade_blends_the_poses_and_ends_the_old_entry_when_done()
    {
        var skeleton = new Skeleton(Data.defaultArmature);
        var state = new AnimationState(Data.defaultArmature);
        var log = Record(state);
        state.SetAnimation(0, "left", loop: true);
        state.Update(0.1f);
        // Set on the returned entry before the next Update, so the whole fade runs over one
        // second.
        state.SetAnimation(0, "right", loop: true).mixDuration = 1;
        state.Update(0.25f);
        state.Apply(skeleton);
        // A quarter of the way from -100 to 100 is -50; at 0.75 s the blend gives 50.
        Assert.Equal(-50, skeleton.bones[0].x, 3);
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(50, skeleton.bones[0].x, 3);
        Assert.DoesNotContain("end left", log);
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(100, skeleton.bones[0].x, 3);
        // By now 1.1 s have passed since "left" started, yet there is no "complete left": a fading
        // entry reports only its end, and that comes after the new entry's own completion.
        Assert.Equal(["start left", "start right", "complete right", "end left"], log);
    }

    [Fact]
    public void Queued_entries_start_when_the_one_before_ends_and_carry_the_rest_of_the_step()
    {
        var state = new AnimationState(Data.defaultArmature);
        var log = Record(state);
        state.SetAnimation(0, "beat", loop: false);
        var next = state.AddAnimation(0, "tail", loop: false);
        // "beat" uses 1 s of this step, and the remaining 0.25 s goes to "tail" instead of being
        // dropped.
        state.Update(1.25f);
        // Without a cross-fade the old entry ends as the queued one takes over.
        Assert.Equal(["start beat", "a", "b", "complete beat", "start tail", "end beat"], log);
        Assert.Same(next, state.GetCurrent(0));
        Assert.Equal(0.25f, next.trackTime, 4);
        state.Update(1);
        // "tail" now stands at 1.25 s, past its key and its end at 1 s.
        Assert.Equal(["end", "complete tail"], log[^2..]);
    }

    [Fact]
    public void Time_scales_multiply_and_a_delay_waits_on_an_empty_track()
    {
        var state = new AnimationState(Data.defaultArmature) { timeScale = 2 };
        var log = Record(state);
        // On an empty track the delay counts from now, in state time: the first update gives 0.2 x
        // 2 = 0.4 s, still short of 0.5 s. The entry's own timeScale does not stretch the delay.
        var entry = state.AddAnimation(0, "beat", loop: true, delay: 0.5f);
        entry.timeScale = 0.5f;
        state.Update(0.2f);
        Assert.Empty(log);
        state.Update(0.1f); // 0.6 s of state time: 0.1 s past the delay, 0.05 s into the animation
        Assert.Equal(["start beat", "a"], log);
        Assert.Equal(0.05f, entry.trackTime, 4);
    }

    [Fact]
    public void Callbacks_may_change_the_state_and_what_they_cause_follows_in_order()
    {
        var state = new AnimationState(Data.defaultArmature);
        var log = Record(state);
        // Added after the handler from Record, so "complete beat" is logged before this one
        // changes the track. The name check keeps the completion of "tail" from starting it again.
        state.Complete += e =>
        {
            if (e.animation.name == "beat") state.SetAnimation(0, "tail", loop: false);
        };
        state.SetAnimation(0, "beat", loop: false);
        state.Update(1);
        state.Update(0.1f);
        // "start tail" and "end beat" follow the completion that caused them, although
        // SetAnimation was called in the middle of an Update.
        Assert.Equal(["start beat", "a", "b", "complete beat", "start tail", "end beat"], log);
    }

    [Fact]
    public void Unknown_animations_and_foreign_ones_are_refused()
    {
        var state = new AnimationState(Data.defaultArmature);
        Assert.Contains("armature 'a' has no animation 'fly'", Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "fly", true)).Message);
        // An animation object from another skeleton's data is refused as well, since its bones
        // need not match this armature.
        var other = Read(Swing).defaultArmature.animations[0];
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, other, true));
    }
}
