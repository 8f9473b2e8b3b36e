using System.Diagnostics;

namespace Rampart.Engine.Timing;

/// <summary>Real time from the monotonic stopwatch.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
