namespace NetEngine.io;

/// <summary>
/// The session's clock lengths: one timer tick, the wait between failed connection attempts, the longest wait
/// between sessions that keep failing, and how long a session must live to count as a good one.
/// </summary>
internal sealed record ChannelTiming(int tickMsec, int retryDelayMsec, int maxBackoffMsec = ChannelTiming.MaxBackoffMsec, int healthySessionMsec = ChannelTiming.HealthySessionMsec)
{
    public const int MaxBackoffMsec = 60_000;
    public const int HealthySessionMsec = 30_000;

    public static readonly ChannelTiming Default = new(utils.CallbackTimer.DEFAULT_TICK_MSEC, ChannelMainWorker.delayPeriod);
}
