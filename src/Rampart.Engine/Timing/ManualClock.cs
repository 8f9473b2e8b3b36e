namespace Rampart.Engine.Timing;

/// <summary>A clock that moves only when told to; frames stepped on it are fully deterministic.</summary>
public sealed class ManualClock : IClock
{
    public double now { get; private set; }

    /// <summary>Seconds added before each frame when the loop steps the clock itself (see <see cref="EngineHost.Step"/>).</summary>
    public double frameStep { get; set; } = 1.0 / 60.0;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "a clock cannot go backwards");
        now += seconds;
    }
}
