namespace NetEngine.utils;

/// <summary>
/// A bounded first-in first-out queue whose operations wait on its monitor. <see cref="Interrupt"/> makes
/// every waiting and every later waiting operation fail, so that a stopped consumer never strands a producer.
/// </summary>
public sealed class BlockingQueue<T>
{
    private readonly Queue<T> queue = new();
    private readonly int maxSize;
    private bool closing;
    private bool interrupted;

    public BlockingQueue(int maxSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        this.maxSize = maxSize;
    }

    public int size() => queue.Count;

    /// <summary>Appends, waiting while the queue is full.</summary>
    public void Enqueue(T item)
    {
        lock (queue)
        {
            while (queue.Count >= maxSize) Wait(Timeout.Infinite);
            Add(item);
        }
    }

    /// <summary>
    /// Appends, waiting at most <paramref name="timeoutMsec"/> (<see cref="Timeout.Infinite"/>: no limit) while
    /// the queue is full; false when it stayed full.
    /// </summary>
    public bool TryEnqueue(T item, int timeoutMsec)
    {
        lock (queue)
        {
            var deadline = Environment.TickCount64 + timeoutMsec;
            while (queue.Count >= maxSize)
            {
                if (timeoutMsec == Timeout.Infinite)
                {
                    Wait(Timeout.Infinite);
                    continue;
                }
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Wait((int)left);
            }
            Add(item);
            return true;
        }
    }

    public T Dequeue()
    {
        lock (queue)
        {
            while (queue.Count == 0) Wait(Timeout.Infinite);
            return Take();
        }
    }

    /// <summary>Like <see cref="Dequeue"/>, but an empty closed queue answers false at once.</summary>
    public bool TryDequeue(out T? value)
    {
        lock (queue)
        {
            while (queue.Count == 0)
            {
                if (closing)
                {
                    value = default;
                    return false;
                }
                Wait(Timeout.Infinite);
            }
            value = Take();
            return true;
        }
    }

    public T Peek()
    {
        lock (queue)
        {
            while (queue.Count == 0) Wait(Timeout.Infinite);
            return queue.Peek();
        }
    }

    /// <summary>Removes the head without waiting; fails on an empty queue.</summary>
    public T Remove()
    {
        lock (queue)
        {
            if (queue.Count == 0) throw new InvalidOperationException("the queue is empty");
            return Take();
        }
    }

    public void Close()
    {
        lock (queue)
        {
            closing = true;
            Monitor.PulseAll(queue);
        }
    }

    /// <summary>Releases every waiter with an interruption error, now and for every later wait.</summary>
    public void Interrupt()
    {
        lock (queue)
        {
            interrupted = true;
            Monitor.PulseAll(queue);
        }
    }

    public void clear()
    {
        lock (queue) queue.Clear();
    }

    private void Add(T item)
    {
        queue.Enqueue(item);
        if (queue.Count == 1) Monitor.PulseAll(queue);
    }

    private T Take()
    {
        var item = queue.Dequeue();
        if (queue.Count == maxSize - 1) Monitor.PulseAll(queue);
        return item;
    }

    private void Wait(int timeoutMsec)
    {
        if (interrupted) throw new ThreadInterruptedException("the queue was interrupted");
        Monitor.Wait(queue, timeoutMsec);
        if (interrupted) throw new ThreadInterruptedException("the queue was interrupted");
    }
}
