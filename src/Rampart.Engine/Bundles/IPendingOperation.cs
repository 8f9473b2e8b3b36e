namespace Rampart.Engine.Bundles;

/// <summary>Work running off the main thread whose outcome is made visible at a frame end.</summary>
internal interface IPendingOperation
{
    /// <summary>Main thread, at a frame end: copies the worker's progress and, once it has ended, its result. True when done.</summary>
    bool Publish();
}
