namespace Rampart.Testing;

/// <summary>
/// A time provider that moves only when a test advances it, for code on other threads that waits with timers
/// (a server's speed limit, a stall limit): their timers fire in <see cref="Advance"/>, in due order, on the thread
/// pool, so they run at the pace of the test's clock and never at the machine's.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly Lock _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private TimeSpan _now;
    private long _armed;

    /// <summary>Time passed since the provider was made.</summary>
    public TimeSpan elapsed
    {
        get { lock (_gate) return _now; }
    }

    /// <summary>How many times a timer was set to fire (made with a due time, or changed to one).</summary>
    public long armed => Interlocked.Read(ref _armed);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => elapsed.Ticks;

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch + elapsed;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves time on by <paramref name="by"/>, firing every timer that comes due on the way.</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        TimeSpan target;
        lock (_gate) target = _now + by;
        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                next = _timers.Where(t => t.due <= target).MinBy(t => t.due);
                if (next is null)
                {
                    _now = target;
                    return;
                }
                _now = next.due;
                if (next.period > TimeSpan.Zero) next.due += next.period;
                else _timers.Remove(next);
            }
            // Not on the test's thread: a timer's work (a server writing a reply) must not run inside its frame.
            ThreadPool.UnsafeQueueUserWorkItem(next, preferLocal: false);
        }
    }

    private void Arm(ManualTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (_gate)
        {
            _timers.Remove(timer);
            if (dueTime == Timeout.InfiniteTimeSpan) return;
            timer.due = _now + dueTime;
            timer.period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            _timers.Add(timer);
        }
        Interlocked.Increment(ref _armed);
    }

    private void Disarm(ManualTimer timer)
    {
        lock (_gate) _timers.Remove(timer);
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer, IThreadPoolWorkItem
    {
        public TimeSpan due;
        public TimeSpan period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            owner.Arm(this, dueTime, period);
            return true;
        }

        void IThreadPoolWorkItem.Execute() => callback(state);

        public void Dispose() => owner.Disarm(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
