using NetEngine.io;

namespace NetEngine.utils;

/// <summary>
/// Resends unanswered requests and finally times them out. Every tick closes the current bucket of request
/// indexes; a bucket older than <see cref="MAX_WAIT_SECOND"/> ticks is handled: each still unanswered request
/// is resent (up to three times), then its callback gets "not done" and the channel stops.
/// </summary>
public sealed class CallbackTimer
{
    private static readonly ILogger logger = LogUtils.getLogger(typeof(CallbackTimer));

    /// <summary>The tick length unless a test asks for a shorter one.</summary>
    public const int DEFAULT_TICK_MSEC = 1000;

    /// <summary>Whole ticks a request waits before it is resent or timed out; this timer's own.</summary>
    public int MAX_WAIT_SECOND = 3;

    private readonly Dictionary<long, OnResponse?> callbacks;
    private readonly IChannel channel;
    private readonly ChannelMainWorker mainWorker;
    private readonly int tickMsec;
    private readonly ManualResetEventSlim stopRequested = new(false);
    private readonly ManualResetEventSlim wakeUp = new(true);
    private readonly Queue<IndexBucket> lists = new();
    private readonly List<PendingCallback> pendingList = [];
    private IndexBucket list = new();
    // The last handled bucket, emptied: the next current bucket, so that a tick costs no new one.
    private IndexBucket? spareList;
    private Thread? worker;
    private volatile bool bStop;
    private volatile bool pause;

    public CallbackTimer(Dictionary<long, OnResponse?> callbacks, int timeout, IChannel channel, ChannelMainWorker mainWorker)
        : this(callbacks, timeout, channel, mainWorker, DEFAULT_TICK_MSEC) { }

    public CallbackTimer(Dictionary<long, OnResponse?> callbacks, IChannel channel, ChannelMainWorker mainWorker)
        : this(callbacks, channel, mainWorker, DEFAULT_TICK_MSEC) { }

    internal CallbackTimer(Dictionary<long, OnResponse?> callbacks, int timeout, IChannel channel, ChannelMainWorker mainWorker, int tickMsec)
        : this(callbacks, channel, mainWorker, tickMsec)
    {
        // A negative wait would put a request in no bucket and end the timer thread at its first tick.
        ArgumentOutOfRangeException.ThrowIfNegative(timeout);
        MAX_WAIT_SECOND = timeout;
    }

    internal CallbackTimer(Dictionary<long, OnResponse?> callbacks, IChannel channel, ChannelMainWorker mainWorker, int tickMsec)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tickMsec, 1);
        this.callbacks = callbacks;
        this.channel = channel;
        this.mainWorker = mainWorker;
        this.tickMsec = tickMsec;
    }

    public void start()
    {
        lock (callbacks)
        {
            if (worker is not null) return;
            worker = new Thread(threadMain) { IsBackground = true, Name = nameof(CallbackTimer) };
            worker.Start();
        }
    }

    public void stop()
    {
        bStop = true;
        stopRequested.Set();
        wakeUp.Set();
    }

    /// <summary>Puts the index into the current bucket.</summary>
    public void add(long uuid)
    {
        lock (callbacks) list.add(uuid);
    }

    /// <summary>Like <see cref="add(long)"/>, but a longer time-out first waits in the pending list.</summary>
    public void add(long uuid, int timeout)
    {
        lock (callbacks)
        {
            if (timeout > MAX_WAIT_SECOND) pendingList.Add(new PendingCallback(uuid, timeout - MAX_WAIT_SECOND));
            else list.add(uuid);
        }
    }

    public void clear()
    {
        lock (callbacks)
        {
            list.clear();
            lists.Clear();
        }
    }

    public void pauseWorker()
    {
        pause = true;
        wakeUp.Reset();
    }

    public void resumeWorker()
    {
        pause = false;
        wakeUp.Set();
    }

    private void threadMain()
    {
        // An escaping error would end the process; the session then only loses its time-outs.
        try { run(); }
        catch (Exception ex) { logger.error("exception: {0}", ex); }
    }

    private void run()
    {
        while (!bStop)
        {
            stopRequested.Wait(tickMsec);
            if (bStop)
            {
                logger.info("stopped!");
                return;
            }
            lock (callbacks)
            {
                lists.Enqueue(list);
                list = spareList ?? new IndexBucket();
                spareList = null;
                while (lists.Count > MAX_WAIT_SECOND)
                {
                    var oldest = lists.Dequeue();
                    handleTimeout(oldest);
                    spareList = oldest;
                    if (bStop)
                    {
                        logger.info("stopped!");
                        return;
                    }
                }
                if (pendingList.Count > 0) promotePending();
            }
            if (pause)
            {
                logger.info("Need pause and waiting...");
                wakeUp.Wait();
                logger.info("Get lock and continue to work.");
            }
        }
    }

    private void promotePending()
    {
        for (var i = 0; i < pendingList.Count; i++)
        {
            var ready = pendingList[i].canLoad();
            if (ready == 0) continue;
            list.add(ready);
            pendingList.RemoveAt(i--);
        }
    }

    /// <summary>Handles one expired bucket; the callbacks lock is held.</summary>
    private void handleTimeout(IndexBucket? bucket)
    {
        if (bucket is null)
        {
            logger.info("null task list");
            return;
        }
        var channelMessages = mainWorker.channelMessages;
        while (bucket.tryTake(out var index))
        {
            if (!channelMessages.TryGetValue(index, out var cMessage)) continue;
            if (cMessage.reconnectedTimes < ChannelMessage.CHANNEL_MESSAGE_RESEND_MAXTIMES)
            {
                list.add(index);
                mainWorker.resend(cMessage);
            }
            else if (callbacks.TryGetValue(index, out var callback) && callback is not null)
            {
                callbacks.Remove(index);
                try { callback(false, null, (int)index); }
                catch (Exception ex) { logger.error("exception:{0}", ex); }
                channel.stop();
                bStop = true;
            }
            else
            {
                // A request sent without a callback is done with too: it must not stay pending for ever.
                callbacks.Remove(index);
                channelMessages.Remove(index);
            }
        }
    }
}
