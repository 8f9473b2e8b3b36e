namespace NetEngine.io;

/// <summary>One queued main-thread action and the message index it belongs to (0 for none).</summary>
/// <remarks>
/// A response task carries the response itself and is reused by its session for response after response: its
/// action, made once, hands the task back to be delivered, so a queued response costs no allocation.
/// </remarks>
public sealed class UITask
{
    public readonly Action action;
    public int msgIdx { get; private set; }
    /// <summary>True for a reusable response task.</summary>
    internal bool isResponse { get; }
    internal bool done { get; private set; }
    internal byte[]? rawData { get; private set; }

    public UITask(int msgIdx, Action action)
    {
        this.msgIdx = msgIdx;
        this.action = action;
    }

    /// <summary>A response task; running its action calls <paramref name="deliver"/> with it.</summary>
    internal UITask(Action<UITask> deliver)
    {
        action = () => deliver(this);
        isResponse = true;
    }

    internal void holdResponse(int msgIdx, bool done, byte[]? rawData)
    {
        this.msgIdx = msgIdx;
        this.done = done;
        this.rawData = rawData;
    }

    /// <summary>Drops the response (the task then waits for reuse without keeping its bytes alive).</summary>
    internal void release() => holdResponse(0, false, null);
}
