/*
 * Checks the queue that passes tasks between threads, first its single-threaded contract and then
 * that no item is lost or doubled while several threads put and one drains.
 */
using NetEngine.core;

namespace Rampart.Shell.Tests.net_engine.core;

[Collection(NetworkParts.Name)]
public sealed class TaskQueueTests
{
    [Fact]
    public void Get_never_waits_and_get_all_hands_over_the_store()
    {
        var queue = new TaskQueue<string>();
        Assert.Null(queue.get());
        Assert.Empty(queue.getAll());
        queue.put("a");
        queue.put("b");
        queue.put("c");
        Assert.Equal("a", queue.get());
        var all = queue.getAll();
        Assert.Equal(["b", "c"], all);
        queue.put("d");
        // The list handed out earlier must not grow, since the queue goes on with another store.
        Assert.Equal(["b", "c"], all);
        Assert.Equal(1, queue.size());
        queue.clear();
        Assert.Equal(0, queue.size());
    }

    [Fact]
    public void Concurrent_puts_land_in_exactly_one_store()
    {
        var queue = new TaskQueue<int>();
        var taken = new List<int>();
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            // Each producer has its own range, for example 10000 to 14999 for p = 2, so together
            // they cover 0 to 19999 once.
            for (var i = 0; i < 5000; i++) queue.put(p * 5000 + i);
        })).ToList();
        producers.ForEach(t => t.Start());
        while (producers.Any(t => t.IsAlive)) taken.AddRange(queue.getAll());
        // Items put after the last drain in the loop are still queued, so one more is needed once
        // all producers have ended.
        taken.AddRange(queue.getAll());
        Assert.Equal(Enumerable.Range(0, 20000), taken.Order());
    }
}
