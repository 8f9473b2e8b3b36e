/*
 * Exercises routines, iterators that a Behaviour starts and the engine resumes frame by frame. The
 * clock advances a fixed 0.1 s per Step, and the iterators write the frame number into a shared
 * log, so a test can name the exact frame of a resume. Covered are the kinds of wait, stopping,
 * destruction of the owner and exceptions from a step or from cleanup. StartRoutine runs the first
 * step itself, which is why entries of frame 0 appear before any Step.
 */
using System.Collections;
using Rampart.Engine.Objects;
using Rampart.Engine.Routines;
using Rampart.Engine.Scenes;
using Rampart.Engine.Timing;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Host _host;
    private readonly List<string> _log = [];

    public RoutineTests()
    {
        _engine.clock.frameStep = 0.1;
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _engine.Dispose();

    private sealed class Host : Behaviour;

    /// <summary>
    /// Stays waiting until a test sets done; the engine learns of the change by reading keepWaiting
    /// in a later frame.
    /// </summary>
    private sealed class Flag : IWaitable
    {
        public bool done;
        public bool keepWaiting => !done;
    }

    /// <summary>
    /// Logs once up to its single yield and once after it, so the second entry tells the frame in
    /// which the given wait ended.
    /// </summary>
    private IEnumerator Body(object? wait, string name)
    {
        _log.Add($"{name} start f{Time.frameCount}");
        yield return wait;
        _log.Add($"{name} resumed f{Time.frameCount}");
    }

    [Fact]
    public void First_step_runs_at_once_and_yield_null_resumes_next_frame()
    {
        _host.StartRoutine(Body(null, "a"));
        Assert.Equal(["a start f0"], _log);
        _engine.Step();
        Assert.Equal(["a start f0", "a resumed f1"], _log);
    }

    [Fact]
    public void Scaled_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        // At half speed 0.3 s of scaled time takes 0.6 s of real time: six frames instead of
        // three.
        Time.timeScale = 0.5f;
        _host.StartRoutine(Body(new WaitForSeconds(0.3f), "scaled"));
        _host.StartRoutine(Body(new WaitForSecondsRealtime(0.3f), "real"));
        _engine.Step(3); // 0.3 s real, 0.15 s scaled
        Assert.Contains("real resumed f3", _log);
        Assert.DoesNotContain(_log, l => l.StartsWith("scaled resumed"));
        _engine.Step(3);
        Assert.Contains("scaled resumed f6", _log);
    }

    [Fact]
    public void Scaled_time_and_its_waits_keep_going_after_days_of_running()
    {
        // At 604,800 s neighbouring floats lie 0.0625 s apart, so a float clock would lose steps
        // of 1/60 s altogether. The double clock has to keep them.
        _engine.clock.Advance(7 * 24 * 3600); // a week of uptime, passed in one long frame
        _engine.Step();
        _engine.clock.frameStep = 1.0 / 60.0;
        var before = Time.timeAsDouble;
        _host.StartRoutine(Body(new WaitForSeconds(1f), "late"));
        // 61 frames of 1/60 s make about 1.017 s, just past the wait and within the range checked
        // below.
        _engine.Step(61);
        Assert.InRange(Time.timeAsDouble - before, 1.0, 1.02);
        Assert.Contains(_log, l => l.StartsWith("late resumed"));
    }

    [Fact]
    public void End_of_frame_waitables_and_other_routines_resume_when_they_should()
    {
        var flag = new Flag();
        // Two frames of 0.1 s make up the 0.2 s, so inner ends in frame 2 and releases outer,
        // which waits on the routine object.
        var inner = _host.StartRoutine(Body(new WaitForSeconds(0.2f), "inner"));
        _host.StartRoutine(Body(inner, "outer"));
        _host.StartRoutine(Body(flag, "flag"));
        _host.StartRoutine(Body(WaitForEndOfFrame.instance, "eof"));

        _engine.Step();
        Assert.Contains("eof resumed f1", _log);
        Assert.DoesNotContain(_log, l => l.StartsWith("outer resumed"));
        _engine.Step();
        Assert.Contains("inner resumed f2", _log);
        Assert.Contains("outer resumed f2", _log); // resumed in the pass in which the inner routine ended
        _engine.Step();
        Assert.DoesNotContain(_log, l => l.StartsWith("flag resumed"));
        // Set after frame 3, so the flag is first seen as done in frame 4.
        flag.done = true;
        _engine.Step();
        Assert.Contains("flag resumed f4", _log);
        Assert.True(inner.isDone);
    }

    [Fact]
    public void Stopping_one_or_all_routines_and_destroying_the_object_end_them()
    {
        var a = _host.StartRoutine(Body(null, "a"));
        _host.StartRoutine(Body(null, "b"));
        // Stopped before any Step, so "a" keeps its start entry but never resumes, while "b" goes
        // on.
        _host.StopRoutine(a);
        _engine.Step();
        Assert.Equal(["a start f0", "b start f0", "b resumed f1"], _log);

        _log.Clear();
        _host.StartRoutine(Body(null, "c"));
        _host.StopAllRoutines();
        _engine.Step();
        Assert.Equal(["c start f1"], _log);

        _log.Clear();
        var d = _host.StartRoutine(Body(new WaitForSeconds(5), "d"));
        SceneObject.Destroy(_host.sceneObject);
        // Destroy takes effect within this step; d ends although its 5 s have hardly begun.
        _engine.Step();
        Assert.True(d.isDone);
        // Ended routines must also leave the engine's list, or they would pile up.
        Assert.Equal(0, _engine.host.routines.count);
    }

    [Fact]
    public void A_routine_started_while_its_owner_is_being_destroyed_dies_with_it()
    {
        SceneManager.Register("Next", _ => { });
        // The scene load runs inside the routine's first step and destroys the host at once, while
        // StartRoutine is still working. The step goes on to its yield and is not resumed after
        // that.
        var loader = _host.StartRoutine(Count("loader", loadSceneFirst: "Next"));
        Assert.True(_host.isDestroyed);

        // Created after the scene load that took the host. Its body must be set before Destroy, as
        // OnDestroy starts it.
        var other = new SceneObject("other").AddComponent<StartsRoutineOnDestroy>();
        other.body = Count("late");
        SceneObject.Destroy(other.sceneObject);
        _engine.Step(3);

        Assert.True(loader.isDone);
        Assert.True(other.routine!.isDone);
        // One step each in spite of three frames: the first step still runs, then the routine dies
        // with its owner.
        Assert.Equal(["loader step f0", "late step f1"], _log);
        Assert.Equal(0, _engine.host.routines.count);
    }

    /// <summary>
    /// An iterator body does not run when it is called, so LoadScene happens on the first step, not
    /// while the argument is built.
    /// </summary>
    private IEnumerator Count(string name, string? loadSceneFirst = null)
    {
        if (loadSceneFirst is not null) SceneManager.LoadScene(loadSceneFirst);
        while (true)
        {
            _log.Add($"{name} step f{Time.frameCount}");
            yield return null;
        }
    }

    private sealed class StartsRoutineOnDestroy : Behaviour
    {
        public IEnumerator? body;
        public Routine? routine;
        protected override void OnDestroy() => routine = StartRoutine(body!);
    }

    [Fact]
    public void An_exception_ends_the_routine_and_is_logged_as_an_error_with_its_stack()
    {
        using var log = new LogCapture();
        var r = _host.StartRoutine(Failing());
        _engine.Step();
        Assert.True(r.isDone);
        Assert.IsType<InvalidOperationException>(r.error);
        var entry = Assert.Single(log.entries, e => e.type == Rampart.Engine.Logging.LogType.Error);
        Assert.Contains("bad step", entry.message);
        Assert.Contains(nameof(Failing), entry.stackTrace);
        // A further frame must run without trouble after the failed routine has ended.
        _engine.Step();
    }

    [Fact]
    public void A_finally_block_that_throws_when_the_routine_is_stopped_is_logged_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        // The first step, run here, takes the iterator into its try block; an iterator that has
        // not started would skip its finally when disposed.
        var r = _host.StartRoutine(FailingCleanup());
        var other = new SceneObject("other");
        SceneObject.Destroy(_host.sceneObject);
        // Destroyed after the host, so it shows that the throwing cleanup did not cut the
        // destruction pass short.
        SceneObject.Destroy(other);
        _engine.Step();

        Assert.True(_host.isDestroyed);
        Assert.True(other.isDestroyed);
        Assert.Equal("cleanup failed", r.error?.Message);
        Assert.Contains(log.Messages(Rampart.Engine.Logging.LogType.Error), m => m.Contains("failed while stopping") && m.Contains("cleanup failed"));
    }

    private static IEnumerator FailingCleanup()
    {
        // The loop has no exit, so the finally block is reached only when the engine disposes the
        // suspended iterator.
        try
        {
            while (true) yield return null;
        }
        finally
        {
            throw new InvalidOperationException("cleanup failed");
        }
    }

    private static IEnumerator Failing()
    {
        // Yields first, so that the exception comes from a frame's resume and not from
        // StartRoutine.
        yield return null;
        throw new InvalidOperationException("bad step");
    }
}
