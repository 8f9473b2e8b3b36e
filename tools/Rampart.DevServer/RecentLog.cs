using System.Collections.Concurrent;

namespace Rampart.DevServer;

/// <summary>The last entries of a dev server (requests seen, reports uploaded), oldest first, bounded so a long demo run stays small.</summary>
public sealed class RecentLog
{
    private const int Capacity = 1000;
    private readonly ConcurrentQueue<string> _entries = new();

    public IReadOnlyList<string> entries => [.. _entries];

    public void Clear() => _entries.Clear();

    internal void Add(string entry)
    {
        _entries.Enqueue(entry);
        while (_entries.Count > Capacity) _entries.TryDequeue(out _);
    }
}
