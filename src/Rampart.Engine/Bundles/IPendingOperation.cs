namespace Rampart.Engine.Bundles;

/// <summary>Work running off the main thread whose outcome is made visible once per frame.</summary>
internal interface IPendingOperation
{
    /// <summary>Main thread, once per frame: copies the worker's progress and, once it has ended, its result. True when done.</summary>
    bool Publish();
}
