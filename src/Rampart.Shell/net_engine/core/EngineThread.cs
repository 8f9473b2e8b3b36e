namespace NetEngine.core;

/// <summary>
/// A background thread of the network engine. <see cref="stop"/> sets the stop flag and releases a
/// <see cref="pause"/>; subclasses release their other waits (a queue, a socket) in their own stop.
/// </summary>
public abstract class EngineThread
{
    private static readonly ILogger logger = LogUtils.getLogger(typeof(EngineThread));

    private readonly object _gate = new();
    private readonly ManualResetEventSlim _stopRequested = new(false);
    private Thread? _thread;
    protected volatile bool bStop;

    /// <summary>The thread body.</summary>
    public abstract void run();

    /// <summary>Starts the thread once; <paramref name="daemon"/> makes it a background thread.</summary>
    public void start(bool daemon)
    {
        lock (_gate)
        {
            if (_thread is not null)
            {
                logger.warn("Thread has already been started, ignore");
                return;
            }
            _thread = new Thread(threadMain) { IsBackground = daemon, Name = GetType().Name };
            _thread.Start();
            logger.debug("Thread has been started!");
        }
    }

    private void threadMain()
    {
        try { run(); }
        catch (Exception ex) { logger.error("exception: {0}", ex); }
    }

    public virtual void stop()
    {
        lock (_gate)
        {
            bStop = true;
            _stopRequested.Set();
            if (_thread is null) logger.error("exception");
        }
    }

    /// <summary>Waits until the thread has ended. Never call it on the main thread.</summary>
    public void jion()
    {
        Thread? thread;
        lock (_gate) thread = _thread;
        if (thread is null)
        {
            logger.error("thread not started!");
            return;
        }
        thread.Join();
    }

    /// <summary>Sleeps, or returns early (logging it) when the thread is stopped.</summary>
    public void pause(int delayMSec)
    {
        if (_stopRequested.Wait(delayMSec)) logger.error("exceptin {0}", new ThreadInterruptedException("pause ended by stop"));
    }
}
