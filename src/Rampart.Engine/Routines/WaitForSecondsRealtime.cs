namespace Rampart.Engine.Routines;

/// <summary>Yielded by a routine to wait this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}
