/*
 * Checks how the bounded BlockingQueue behaves when it is full, empty, closed or interrupted.
 * Blocking cases run on a second thread, and the test waits until that thread is really asleep
 * before it frees it, since otherwise the call might finish without having blocked.
 */
using NetEngine.utils;

namespace Rampart.Shell.Tests.net_engine.utils;

[Collection(NetworkParts.Name)]
public sealed class BlockingQueueTests
{
    [Fact]
    public void A_blocked_consumer_returns_once_an_item_arrives()
    {
        var queue = new BlockingQueue<string>(30);
        string? got = null;
        var consumer = new Thread(() => got = queue.Dequeue());
        consumer.Start();
        Waits.Until(() => consumer.ThreadState.HasFlag(ThreadState.WaitSleepJoin), "consumer waiting");
        queue.Enqueue("x");
        Waits.Until(() => got == "x", "dequeue");
    }

    [Fact]
    public void A_blocked_producer_returns_once_a_slot_frees()
    {
        var queue = new BlockingQueue<int>(30);
        for (var i = 0; i < 30; i++) queue.Enqueue(i);
        var done = false;
        var producer = new Thread(() =>
        {
            queue.Enqueue(30);
            done = true;
        });
        producer.Start();
        Waits.Until(() => producer.ThreadState.HasFlag(ThreadState.WaitSleepJoin), "producer waiting");
        Assert.False(done);
        // Items leave in the order they entered, so the first removal gives 0 and frees the slot
        // that the producer is waiting for.
        Assert.Equal(0, queue.Dequeue());
        Waits.Until(() => done, "enqueue");
        // 30 items less the one removed plus the producer's makes 30, so the queue is full again
        // and a TryEnqueue with no waiting time returns false.
        Assert.Equal(30, queue.size());
        Assert.False(queue.TryEnqueue(31, 0));
        // Peek leaves the item in place, so Remove then returns the same 1.
        Assert.Equal(1, queue.Peek());
        Assert.Equal(1, queue.Remove());
        queue.clear();
        // Remove throws on an empty queue, where Dequeue would wait.
        Assert.Throws<InvalidOperationException>(() => queue.Remove());
    }

    [Fact]
    public void Try_dequeue_on_a_closed_queue_answers_at_once()
    {
        var queue = new BlockingQueue<string>(2);
        queue.Enqueue("head");
        queue.Close();
        // Closing keeps the items already queued; only when they are gone does TryDequeue return
        // false, and it does so without waiting.
        Assert.True(queue.TryDequeue(out var head));
        Assert.Equal("head", head);
        Assert.False(queue.TryDequeue(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Interrupt_releases_waiters_and_later_waits_with_an_error()
    {
        var queue = new BlockingQueue<int>(1);
        Exception? failure = null;
        var consumer = new Thread(() =>
        {
            try { queue.Dequeue(); }
            catch (ThreadInterruptedException ex) { failure = ex; }
        });
        consumer.Start();
        Waits.Until(() => consumer.ThreadState.HasFlag(ThreadState.WaitSleepJoin), "consumer waiting");
        queue.Interrupt();
        Waits.Until(() => failure is not null, "interruption");
        // The queue holds one item and is empty, so this call need not wait and succeeds despite
        // the interrupt. The next two find it full and would have to wait, so they throw, the
        // timed one included.
        queue.Enqueue(1);
        Assert.Throws<ThreadInterruptedException>(() => queue.Enqueue(2));
        Assert.Throws<ThreadInterruptedException>(() => queue.TryEnqueue(2, 1000));
    }
}
