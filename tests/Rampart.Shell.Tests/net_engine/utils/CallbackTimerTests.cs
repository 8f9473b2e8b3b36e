using System.Text;
using NetEngine.io;
using NetEngine.utils;
using Rampart.DevServer.GameServer;
using Rampart.Shell.Tests.net_engine.io;

namespace Rampart.Shell.Tests.net_engine.utils;

public sealed class CallbackTimerTests : IDisposable
{
    private readonly GameSessionServer _server = new();
    private readonly TcpChannelImpl _channel;
    private readonly ChannelProbe _probe;

    public CallbackTimerTests()
    {
        _channel = new TcpChannelImpl("127.0.0.1", _server.port, 1, TcpChannelTests.Fast);
        _probe = new ChannelProbe(_channel);
        _channel.start([1]);
        // Requests are sent after logon, so the server can attribute them to the connection's user
        // id.
        _probe.WaitForPrefix("logon:");
    }

    public void Dispose()
    {
        _channel.stop();
        _server.Dispose();
    }

    /// <summary>
    /// Filters by connection user as well as index, because two channels on the same server can use
    /// the same message index.
    /// </summary>
    private int SendCount(int index, long userId = 1001) => _server.received.Count(f => f.type == WireFormat.Request && f.msgIdx == index && f.connectionUserId == userId);

    /// <summary>
    /// A request can be held as a pending callback or in the worker's store of sent messages; it is
    /// forgotten when both have let go.
    /// </summary>
    private bool Kept(int index) => _channel.isPending(index) || _channel.worker.holdsMessage(index);

    [Fact]
    public void An_unanswered_request_is_resent_three_times_then_fails_and_stops_the_channel()
    {
        // Answered first: the unanswered request then reuses the answered one's record.
        var answered = _channel.send(Encoding.Latin1.GetBytes("echo"), [1], _probe.Response());
        _probe.WaitFor($"response:{answered}:True:\u0001");
        _server.DropReplies = true;
        var index = _channel.send(Encoding.Latin1.GetBytes("echo"), [1], _probe.Response());
        _probe.WaitFor($"response:{index}:False:null");
        // One first send plus three resends.
        Assert.Equal(4, SendCount(index));
        _probe.WaitFor("failed");
        // One callback for the answered request and one for the failed one; a higher count would
        // mean that a resend or the reused record reported twice.
        Assert.Equal(2, _probe.CountStarting("response:"));
    }

    [Fact]
    public void A_response_within_the_time_out_is_never_resent()
    {
        // The timer is held while the reply travels (at most the tick it is in still runs, which only files the
        // request's bucket), so the reply comes within the time-out however slowly the threads run.
        var timer = _channel.worker.timer;
        timer.pauseWorker();
        var index = _channel.send(Encoding.Latin1.GetBytes("echo"), [1], _probe.Response());
        _probe.WaitFor($"response:{index}:True:\u0001");
        // Only kept messages are ever resent, and an answered one is no longer kept.
        Assert.False(_channel.worker.holdsMessage(index));

        // Buckets are handled in order: once a later unanswered request is resent, this one's time is long past.
        timer.resumeWorker();
        _server.DropReplies = true;
        var later = _channel.send(Encoding.Latin1.GetBytes("echo"), [1], null);
        Waits.Until(() => SendCount(later) == 2, "the later request resent");
        Assert.Equal(1, SendCount(index));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cancelled_request_or_one_without_callback_is_resent_then_forgotten_and_the_channel_stays_up(bool cancelled)
    {
        _server.DropReplies = true;
        var index = _channel.send(Encoding.Latin1.GetBytes("echo"), [1], cancelled ? _probe.Response() : null);
        if (cancelled) Assert.True(_channel.cancel(index));
        // With no callback waiting, the resends still run their full course: one send and three
        // repeats.
        Waits.Until(() => SendCount(index) == 4, "three resends");
        Waits.Until(() => !Kept(index), "request forgotten");
        Assert.Equal(0, _probe.CountStarting("response:"));
        // Giving up on such a request is silent and, unlike the case with a live callback, does
        // not bring the channel down.
        Assert.Equal(0, _probe.Count("failed"));
        Assert.True(_channel.isConnect());
    }

    [Fact]
    public void A_longer_time_out_waits_in_the_pending_list_and_pause_holds_the_timer()
    {
        var pending = new PendingCallback(42, 2);
        // With a time-out of 2, the first two calls answer 0, meaning not yet due, and the third
        // gives the index 42.
        Assert.Equal([0L, 0L, 42L], new[] { pending.canLoad(), pending.canLoad(), pending.canLoad() });

        _server.DropReplies = true;
        var timer = _channel.worker.timer;
        // Paused before sending, so no time-out can be handled between the send and the check for
        // it.
        timer.pauseWorker();
        var index = _channel.send(Encoding.Latin1.GetBytes("echo"), [1], _probe.Response());
        // Held after its current tick: a paused timer handles no time-out however long it waits.
        Waits.Until(() => SendCount(index) == 1, "first send");
        timer.resumeWorker();
        _probe.WaitFor($"response:{index}:False:null");
    }

    [Fact]
    public void A_bucket_gives_its_indexes_newest_first_whatever_their_runs()
    {
        var bucket = new IndexBucket();
        // Mixes a rising run 1 to 3, a jump to 7, a step back to 5, and a repeated 6. Taking must
        // reverse the exact order of adding and give the repeat twice.
        foreach (var index in new long[] { 1, 2, 3, 7, 5, 6, 6 }) bucket.add(index);
        var taken = new List<long>();
        while (bucket.tryTake(out var index)) taken.Add(index);
        Assert.Equal([6L, 6, 5, 7, 3, 2, 1], taken);
        bucket.add(9);
        bucket.clear();
        Assert.False(bucket.tryTake(out _));
    }
}
