namespace NetEngine.core;

/// <summary>A first-in first-out queue that never waits; <see cref="getAll"/> hands over the whole store.</summary>
public sealed class TaskQueue<T>
{
    private readonly object _lock = new();
    private Queue<T> _queue = new();

    public void put(T task)
    {
        lock (_lock) _queue.Enqueue(task);
    }

    /// <summary>The head, or the default value when empty.</summary>
    public T? get()
    {
        lock (_lock) return _queue.TryDequeue(out var task) ? task : default;
    }

    /// <summary>Everything queued so far; the caller owns it and the queue starts empty.</summary>
    public Queue<T> getAll()
    {
        lock (_lock)
        {
            var all = _queue;
            _queue = new Queue<T>();
            return all;
        }
    }

    public int size()
    {
        lock (_lock) return _queue.Count;
    }

    public void clear()
    {
        lock (_lock) _queue.Clear();
    }
}
