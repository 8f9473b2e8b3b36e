namespace Rampart.Engine.Routines;

/// <summary>
/// Work that ends on a later frame (a bundle, asset or scene load): how far it got and whether it is done, as of
/// the current frame. Routines can wait on it.
/// </summary>
public abstract class AsyncOperation : IWaitable
{
    private protected AsyncOperation() { }

    /// <summary>0 to 1; 1 once done.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    public bool keepWaiting => !isDone;
}
