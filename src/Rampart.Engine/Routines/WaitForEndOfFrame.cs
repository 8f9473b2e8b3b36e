namespace Rampart.Engine.Routines;

/// <summary>Yielded by a routine to be resumed at the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame instance = new();
}
