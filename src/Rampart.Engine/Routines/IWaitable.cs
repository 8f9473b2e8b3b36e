namespace Rampart.Engine.Routines;

/// <summary>Anything a routine can wait on: it is resumed on the first frame on which <see cref="keepWaiting"/> is false.</summary>
public interface IWaitable
{
    bool keepWaiting { get; }
}
