using System.Collections;
using Rampart.Engine.Objects;

namespace Rampart.Engine.Routines;

/// <summary>
/// The handle of a running routine. It is itself waitable: another routine that yields it resumes once it
/// has ended (finished, stopped, failed, or died with its object).
/// </summary>
public sealed class Routine : IWaitable
{
    private readonly IEnumerator _body;
    internal object? waitingOn;
    internal double resumeAt;
    internal int lastStepFrame = -1;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        _body = body;
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour owner { get; }

    /// <summary>True once the routine has ended for any reason.</summary>
    public bool isDone { get; private set; }

    public bool keepWaiting => !isDone;

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? error { get; private set; }

    /// <summary>Ends the routine; it will not be resumed again.</summary>
    public void Stop()
    {
        if (isDone) return;
        isDone = true;
        // Disposing runs the routine's finally blocks; one that throws must not break off the caller (a destroy
        // at the end of the frame, say), so it is logged like a failing step.
        try
        {
            (_body as IDisposable)?.Dispose();
        }
        catch (Exception ex)
        {
            error = ex;
            Logging.ConsoleLog.Error($"routine on {owner} failed while stopping: {ex.GetType().Name}: {ex.Message}", ex.ToString());
        }
    }

    /// <summary>Runs one step; returns false when the routine ended.</summary>
    internal bool Step()
    {
        if (isDone) return false;
        bool more;
        try
        {
            more = _body.MoveNext();
        }
        catch (Exception ex)
        {
            error = ex;
            isDone = true;
            Logging.ConsoleLog.Error($"routine on {owner} failed: {ex.GetType().Name}: {ex.Message}", ex.ToString());
            return false;
        }
        if (isDone) return false; // stopped from inside its own step
        if (!more)
        {
            isDone = true;
            return false;
        }
        waitingOn = _body.Current;
        return true;
    }
}
