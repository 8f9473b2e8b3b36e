namespace NetEngine.io;

/// <summary>One queued main-thread action and the message index it belongs to (0 for none).</summary>
public sealed class UITask
{
    public readonly Action action;
    public readonly int msgIdx;

    public UITask(int msgIdx, Action action)
    {
        this.msgIdx = msgIdx;
        this.action = action;
    }
}
