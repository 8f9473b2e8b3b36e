namespace NetEngine.io;

/// <summary>The session's clock lengths: one timer tick and the wait between failed connection attempts.</summary>
internal sealed record ChannelTiming(int tickMsec, int retryDelayMsec)
{
    public static readonly ChannelTiming Default = new(utils.CallbackTimer.DEFAULT_TICK_MSEC, ChannelMainWorker.delayPeriod);
}
