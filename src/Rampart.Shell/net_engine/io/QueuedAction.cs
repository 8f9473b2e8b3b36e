namespace NetEngine.io;

/// <summary>A session's queued main-thread action as a script holds it: <see cref="run"/> performs it.</summary>
public sealed class QueuedAction
{
    private readonly Action action;

    internal QueuedAction(Action action) => this.action = action;

    public void run() => action();
}
