namespace Rampart.Engine.Timing;

/// <summary>The source of real time for the frame loop. Tests use <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was created; never goes backwards.</summary>
    double now { get; }
}
