using System.Collections;
using Rampart.Engine.Objects;
using Rampart.Engine.Timing;

namespace Rampart.Engine.Routines;

/// <summary>
/// Resumes routines once per frame after the update pass, and those waiting for the end of the frame after
/// drawing. A routine resumes at most once per phase, so one started during a pass waits for the next one.
/// </summary>
public sealed class RoutineScheduler
{
    // Waits are given in float seconds; without a little slack 0.3 s would miss a frame at 0.1 s steps.
    private const double TimeTolerance = 1e-5;

    private readonly List<Routine> _running = [];

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        if (owner.isDestroyed) throw new InvalidOperationException($"cannot start a routine on destroyed {owner}");
        var routine = new Routine(owner, body);
        routine.lastStepFrame = Time.frameCount;
        if (routine.Step())
        {
            Arm(routine);
            _running.Add(routine);
        }
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _running)
            if (r.owner == owner) r.Stop();
        _running.RemoveAll(r => r.isDone);
    }

    /// <summary>Number of routines still running (for diagnostics and tests).</summary>
    public int count => _running.Count(r => !r.isDone);

    internal void ResumeFramePhase() => Resume(endOfFrame: false);

    internal void ResumeEndOfFramePhase() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        var frame = Time.frameCount;
        foreach (var r in _running.ToArray())
        {
            if (r.isDone || r.lastStepFrame == frame && !endOfFrame) continue;
            // An owner destroyed where StopAll could not see the routine (during the routine's first step, or in
            // its own OnDisable or OnDestroy) still ends it.
            if (r.owner.isDestroyed) { r.Stop(); continue; }
            if (!IsReady(r, endOfFrame)) continue;
            r.lastStepFrame = frame;
            if (r.Step()) Arm(r);
        }
        _running.RemoveAll(r => r.isDone);
    }

    private static void Arm(Routine r)
    {
        r.resumeAt = r.waitingOn switch
        {
            WaitForSeconds w => Time.timeAsDouble + w.seconds,
            WaitForSecondsRealtime w => Time.realtimeSinceStartupAsDouble + w.seconds,
            _ => 0,
        };
    }

    private static bool IsReady(Routine r, bool endOfFrame)
    {
        if (r.waitingOn is WaitForEndOfFrame) return endOfFrame;
        if (endOfFrame) return false;
        return r.waitingOn switch
        {
            null => true,
            WaitForSeconds => Time.timeAsDouble >= r.resumeAt - TimeTolerance,
            WaitForSecondsRealtime => Time.realtimeSinceStartupAsDouble >= r.resumeAt - TimeTolerance,
            IWaitable w => !w.keepWaiting,
            _ => true, // any other value waits one frame
        };
    }
}
