namespace NetEngine.utils;

/// <summary>A request whose time-out is longer than the standard one, waiting to enter a bucket.</summary>
public sealed class PendingCallback
{
    public readonly long callbackID;
    public int leftCnt;

    public PendingCallback(long uuid, int timeout)
    {
        callbackID = uuid;
        leftCnt = timeout;
    }

    /// <summary>The index when the wait is over, else 0 after counting one tick down.</summary>
    public long canLoad()
    {
        if (leftCnt <= 0) return callbackID;
        leftCnt--;
        return 0;
    }
}
