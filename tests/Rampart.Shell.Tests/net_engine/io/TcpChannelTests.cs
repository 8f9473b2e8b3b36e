/*
 * Runs a real TcpChannelImpl against an in-process GameSessionServer over loopback, with a
 * ChannelProbe turning the channel's callbacks into text events that the tests match. A test
 * normally calls Open, which starts the channel and waits for its logon, then acts through the
 * channel or the server side and waits for an event or a received frame. The server numbers logons
 * from 1001, so a second logon, by another channel or after a reconnection, is 1002. Channel work
 * happens on other threads, so results are polled with Waits or the probe before they are
 * asserted.
 */
using System.Text;
using NetEngine.io;
using Rampart.DevServer.GameServer;
using Rampart.Engine.Logging;
using Rampart.Testing;

namespace Rampart.Shell.Tests.net_engine.io;

/// <summary>
/// xUnit builds a new instance for each test, so each test has its own server and its user ids
/// start again at 1001.
/// </summary>
public sealed class TcpChannelTests : IDisposable
{
    /// <summary>
    /// The 50 ms retry delay is what keeps the reconnection tests short; the time-outs given to
    /// Open are in whole seconds and are not shortened by it.
    /// </summary>
    internal static readonly ChannelTiming Fast = new(tickMsec: 20, retryDelayMsec: 50);

    private readonly GameSessionServer _server = new();
    private readonly List<TcpChannelImpl> _channels = [];

    /// <summary>
    /// Channels are stopped before the server goes, because a running channel takes a lost server
    /// for a dropped connection and tries to reconnect. Some tests have already stopped a channel
    /// or disposed the server, so both calls must bear being repeated.
    /// </summary>
    public void Dispose()
    {
        foreach (var channel in _channels) channel.stop();
        _server.Dispose();
    }

    /// <summary>
    /// The channel is recorded for Dispose before it starts, so it is stopped even if the wait for
    /// logon fails. That wait happens only on the test's own server: a caller passing a port may
    /// have nothing listening there, and start: false leaves the caller to register callbacks or
    /// limits first.
    /// </summary>
    private (TcpChannelImpl channel, ChannelProbe probe) Open(string logon = "hello", int timeout = 3, bool start = true, int? port = null)
    {
        var channel = new TcpChannelImpl("127.0.0.1", port ?? _server.port, timeout, Fast);
        _channels.Add(channel);
        var probe = new ChannelProbe(channel);
        if (start)
        {
            channel.start(Encoding.Latin1.GetBytes(logon));
            if (port is null) probe.WaitForPrefix("logon:");
        }
        return (channel, probe);
    }

    private static byte[] Bytes(string text) => Encoding.Latin1.GetBytes(text);

    /// <summary>
    /// Finds the server's end of a session. It waits first, because the server may list the
    /// connection slightly later than the client reports its logon.
    /// </summary>
    private GameConnection ConnectionOf(long userId)
    {
        Waits.Until(() => _server.connections.Any(c => c.userId == userId), $"server connection {userId}");
        return _server.connections.First(c => c.userId == userId);
    }

    [Fact]
    public void Logon_comes_after_open_then_a_ping_and_requests_get_their_responses()
    {
        var (channel, probe) = Open("hello");
        // Only the first two events are compared, since the pong for the automatic ping may
        // already have followed them.
        Assert.Equal(["open:True", "logon:1001:hello"], probe.events.Take(2));
        Assert.Equal("hello", ChannelProbe.Text(channel.getLogonResponse()));
        // The test has not called ping, so this sequence 0 is the one the channel sends by itself
        // after logon.
        Waits.Until(() => _server.received.Any(f => f.type == WireFormat.Ping && f.sequence == 0), "ping after logon");
        Waits.Until(channel.isConnect, "connected");

        var first = channel.send(Bytes("echo"), [1, 2, 3], probe.Response());
        var second = channel.send(Bytes("echo"), Bytes("\u00e9"), probe.Response());
        // Indexes count up from 1 within a channel, which leaves 0 free to mean that nothing was
        // sent.
        Assert.Equal((1, 2), (first, second));
        probe.WaitFor($"response:{first}:True:\u0001\u0002\u0003");
        probe.WaitFor($"response:{second}:True:\u00e9");
        // A request stops being pending once its response has been delivered.
        Assert.False(channel.isPending(first));
        // Larger than the read loop's receive buffer.
        var large = channel.send(Bytes("echo"), new byte[200_000], probe.Response());
        probe.WaitFor($"response:{large}:True:{new string('\0', 200_000)}");
        var request = _server.received.First(f => f.type == WireFormat.Request);
        Assert.Equal((1001L, "echo"), (request.userId, request.opCode));
    }

    [Fact]
    public void Send_before_the_first_logon_returns_0_and_registers_nothing()
    {
        using var log = new LogCapture();
        var (channel, _) = Open(start: false);
        Assert.Equal(0, channel.send(Bytes("echo"), [], (_, _, _) => { }));
        // Index 1 is what the first accepted send would have received, so this shows that the
        // refused one left no entry behind.
        Assert.False(channel.isPending(1));
        Assert.True(log.Contains("connection is not ready, ignore.", LogType.Warning));
    }

    [Fact]
    public void Bad_arguments_fail_for_the_caller_and_the_connection_keeps_working()
    {
        var (channel, probe) = Open();
        Assert.Throws<ArgumentOutOfRangeException>(() => new TcpChannelImpl("127.0.0.1", _server.port, -1));
        Assert.Throws<ArgumentNullException>(() => channel.send(null!, [], null));
        Assert.Throws<ArgumentNullException>(() => channel.send([], null!, null));
        // An opcode's length travels in one byte, so 255 bytes is the most that fits and 256 is
        // refused in the caller's thread.
        Assert.Throws<ArgumentException>(() => channel.send(new byte[256], [], null));
        Assert.Throws<ArgumentNullException>(() => channel.publish(null!, []));
        // A topic's length is a signed 16-bit value, so 32767 is the longest topic and this is one
        // byte over.
        Assert.Throws<ArgumentException>(() => channel.subscribe(new byte[32768], probe.Subscription("s")));
        // An echo after all the refusals proves that none of them reached the stream or harmed the
        // session.
        var index = channel.send(Bytes("echo"), [7], probe.Response());
        probe.WaitFor($"response:{index}:True:\u0007");
    }

    [Fact]
    public void A_server_request_reaches_on_recv_and_is_acknowledged_but_not_without_on_recv()
    {
        var (channel, probe) = Open();
        var connection = ConnectionOf(1001);
        var index = connection.SendRequest("srv", [9]);
        // The payload is shown in hex with its opcode header: 03 is the opcode length, 73 72 76 is
        // "srv", and 09 is the message byte.
        probe.WaitFor("recv:srv:03737276" + "09");
        Waits.Until(() => _server.received.Any(f => f.type == WireFormat.Response && f.msgIdx == index), "acknowledgement");

        // The cast selects the OnRecv overload of regist, since a bare null would not say which
        // callback is being removed.
        channel.regist((OnRecv?)null);
        var unanswered = connection.SendRequest("srv", [8]);
        // The echo's response travels behind the server's request on the same connection, so once
        // it arrives the channel has already read the request that should stay unanswered.
        var barrier = channel.send(Bytes("echo"), [], probe.Response());
        probe.WaitForPrefix($"response:{barrier}:True");
        Assert.DoesNotContain(_server.received, f => f.type == WireFormat.Response && f.msgIdx == unanswered);
    }

    [Fact]
    public void Publish_fans_out_to_subscribers_and_unsubscribe_stops_it()
    {
        var (a, probeA) = Open("a");
        var (b, probeB) = Open("b");
        // Subscribing again to a topic replaces the local handler but still sends a frame. That is
        // why three subscribes are awaited for two subscribers, and why "a-old" must receive
        // nothing.
        a.subscribe(Bytes("news"), probeA.Subscription("a-old"));
        a.subscribe(Bytes("news"), probeA.Subscription("a"));
        b.subscribe(Bytes("news"), probeB.Subscription("b"));
        Waits.Until(() => _server.received.Count(f => f.type == WireFormat.Subscribe) == 3, "three subscribes");

        a.publish(Bytes("news"), Bytes("one"));
        probeA.WaitFor("a:news:one");
        probeB.WaitFor("b:news:one");
        Assert.Equal(0, probeA.CountStarting("a-old"));
        var published = _server.received.First(f => f.type == WireFormat.Publish);
        // The publish body begins with the sender's id as eight big-endian bytes. The caller does
        // not pass it; the channel fills in the user id from its logon.
        Assert.Equal(1001L, System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(published.body));

        b.unSubscribe(Bytes("news"));
        // Unsubscribing from a topic that was not subscribed still sends a frame, so the server
        // sees two.
        a.unSubscribe(Bytes("never"));
        Waits.Until(() => _server.received.Count(f => f.type == WireFormat.Unsubscribe) == 2, "two unsubscribes");
        _server.PublishFromServer("news", Bytes("two"));
        probeA.WaitFor("a:news:two");
        Assert.Equal(0, probeB.Count("b:news:two"));
    }

    [Fact]
    public void A_room_message_reaches_the_other_members_and_is_answered()
    {
        var (a, probeA) = Open("a");
        var (_, probeB) = Open("b");
        // ConnectionOf also ensures that both sessions are known to the server before they join;
        // 1001 is a and 1002 is b, following the order of the Open calls.
        _server.JoinRoom(5, ConnectionOf(1001));
        _server.JoinRoom(5, ConnectionOf(1002));
        // The arguments reappear in order in b's event: room 5, sender 1001, receiver 0, opcode
        // 01, text "hi". The sender gets only an empty response and not its own message.
        var index = a.sendRoomMsg(5, 1001, 0, [1], Bytes("hi"), probeA.Response());
        probeB.WaitFor("room:5:1001:0:01:hi");
        probeA.WaitFor($"response:{index}:True:");
        Assert.Equal(0, probeA.CountStarting("room:"));
    }

    [Fact]
    public void Ping_gets_a_pong_with_its_sequence_and_sets_the_latency()
    {
        var (channel, probe) = Open();
        // Pong 0 answers the automatic ping after logon, so the explicit ping below takes sequence
        // 1.
        probe.WaitFor("pong:0");
        channel.ping();
        probe.WaitFor("pong:1");
        Assert.InRange(channel.getLatency(), 0, 1000);
    }

    [Fact]
    public void After_disconnect_or_a_server_drop_the_channel_reconnects_and_logs_on_with_the_same_data()
    {
        using var log = new LogCapture();
        var (channel, probe) = Open("again");
        channel.disconnect();
        probe.WaitFor("closed");
        // Reconnecting is a fresh logon: the server gives a new user id while the logon data
        // "again" is kept from start.
        probe.WaitFor("logon:1002:again");
        Assert.True(log.Contains("Reading loop is broken!", LogType.Warning));

        ConnectionOf(1002).Close();
        // The count of 2 is needed because the event from the first disconnect is still in the
        // probe's list and would satisfy a plain wait.
        probe.WaitFor("closed", 2);
        probe.WaitFor("logon:1003:again");
        var index = channel.send(Bytes("echo"), [1], probe.Response());
        probe.WaitFor($"response:{index}:True:\u0001");
        // Lost connections alone do not end a session, so "failed" must not appear when no error
        // limit has been set.
        Assert.Equal(0, probe.Count("failed"));
    }

    [Fact]
    public void Frames_split_into_single_bytes_are_read_whole()
    {
        // Splitting is switched on before Open so that the logon reply also arrives byte by byte,
        // not only the later frames.
        _server.SplitFrames = true;
        var (channel, probe) = Open("split");
        var index = channel.send(Bytes("echo"), Bytes("abc"), probe.Response());
        probe.WaitFor($"response:{index}:True:abc");
        probe.WaitFor("pong:0");
        Assert.Equal(0, probe.Count("closed"));
    }

    [Fact]
    public void An_oversized_length_or_an_unknown_type_breaks_the_connection_which_is_then_renewed()
    {
        using var log = new LogCapture();
        var (_, probe) = Open();
        // Sends a bare length prefix of 2 MiB (2 * 1024 * 1024). The channel refuses it on the
        // length alone and drops the connection, because the stream can no longer be split into
        // frames.
        ConnectionOf(1001).SendLength(2097152);
        probe.WaitFor("logon:1002:hello");
        Assert.True(log.Contains("message too big, length:2097152", LogType.Error));

        ConnectionOf(1002).SendUnknownType();
        probe.WaitFor("logon:1003:hello");
        // One "closed" for the oversized length and one for the unknown type; both are
        // recoverable, so the session itself has not failed.
        Assert.Equal(2, probe.Count("closed"));
        Assert.Equal(0, probe.Count("failed"));
    }

    [Fact]
    public void With_an_error_limit_an_unreachable_server_ends_the_session()
    {
        using var log = new LogCapture();
        using var nothing = new ClosedPort();
        // Passing a port stops Open from waiting for a logon, and start: false lets the error
        // limit be set before the first attempt.
        var (channel, probe) = Open(start: false, port: nothing.port);
        channel.setMaxErrCnt(2);
        channel.start(Bytes("x"));
        probe.WaitFor("failed");
        // With a limit of 2, the first refused attempt raises the count to 1 and is retried; the
        // second reaches the limit and ends the session. "failed" comes once, after both opens.
        Assert.Equal(["open:False", "open:False", "failed"], probe.events);
        Assert.True(log.Contains("error count increased to 1", LogType.Warning));
        Assert.True(log.Contains("too many errors:2, stopped！", LogType.Error));
        Assert.True(log.Contains("ChannelMainWorker will quit:True, errCnt:2"));
    }

    [Fact]
    public void Stop_ends_the_session_with_on_failed_and_later_sends_are_refused()
    {
        using var log = new LogCapture();
        var (channel, probe) = Open();
        channel.stop();
        probe.WaitFor("failed");
        Assert.False(channel.isConnect());
        // A second stop must be accepted without an exception, as Dispose will stop this channel
        // yet again.
        channel.stop();
        // Nothing would ever answer or time it out: no index, nothing pending.
        Assert.Equal(0, channel.send(Bytes("echo"), [1], probe.Response()));
        Assert.Equal(0, channel.sendRoomMsg(1, 1, 0, [1], [1], probe.Response()));
        Assert.False(channel.isPending(1));
        // The logged request still has user id 0 and index 0 because it is refused before either
        // is assigned.
        Assert.True(log.Contains("session is stopped, ignore Type:Request, userId:0, index:0", LogType.Warning));
    }

    [Fact]
    public void The_script_error_counter_wraps_at_three()
    {
        var (channel, _) = Open(start: false);
        // The third call returns true and resets the count, so getErrorCnt gives 0 afterwards and
        // not 3. The channel need not be started for this.
        Assert.Equal([false, false, true], new[] { channel.addErrorCnt(), channel.addErrorCnt(), channel.addErrorCnt() });
        Assert.Equal(0, channel.getErrorCnt());
        Assert.Equal(("127.0.0.1", _server.port), (channel.getHost(), channel.getPort()));
    }

    [Fact]
    public void Two_sessions_keep_their_own_requests_time_outs_and_stop()
    {
        var (a, probeA) = Open("a", timeout: 1);
        var (b, probeB) = Open("b", timeout: 2);
        Assert.Equal((1, 2), (a.worker.timer.MAX_WAIT_SECOND, b.worker.timer.MAX_WAIT_SECOND));

        // Set after both logons, so that only the replies to the requests below are lost.
        _server.DropReplies = true;
        var indexA = a.send(Bytes("echo"), [1], probeA.Response());
        var indexB = b.send(Bytes("echo"), [2], probeB.Response());
        // Both channels number their requests from 1, so equal indexes are expected; a pending
        // table shared between sessions would mix the two requests up.
        Assert.Equal(indexA, indexB);
        a.stop();
        probeA.WaitFor("failed");

        // B's request is still resent and times out on its own, although A used the same index and stopped.
        probeB.WaitFor($"response:{indexB}:False:null");
        // The time-out of 2 leads to four copies of the request in total, counted by b's
        // connection, 1002. The count would change with the resend schedule.
        Assert.Equal(4, _server.received.Count(f => f.type == WireFormat.Request && f.connectionUserId == 1002));
        // A's own request was dropped by its stop and told so once, never timed out again.
        Assert.Equal([$"response:{indexA}:False:null"], probeA.events.Where(e => e.StartsWith("response:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Cancel_drops_the_callback_and_a_late_response_invokes_nothing()
    {
        using var log = new LogCapture();
        var (channel, probe) = Open();
        // The server keeps its replies until the returned action is called, which lets the cancel
        // reliably come before the response.
        var releaseReply = _server.HoldReplies();
        var index = channel.send(Bytes("echo"), [1], probe.Response());
        Assert.True(channel.isPending(index));
        Assert.True(channel.cancel(index));
        // The first cancel removed the entry, so a second one finds nothing and returns false.
        Assert.False(channel.cancel(index));
        // The reply can be released only after the server has the request; the warning awaited
        // below then proves that the late response arrived and found no callback.
        Waits.Until(() => _server.received.Any(f => f.type == WireFormat.Request && f.msgIdx == index), "the request at the server");
        releaseReply();
        Waits.Until(() => log.Contains($"callback not found for: Type:Response, userId:1001, index:{index}", LogType.Warning), "late response");
        Assert.Equal(0, probe.CountStarting("response:"));
    }

    [Fact]
    public void While_the_connection_is_down_sends_never_wait_and_a_pending_request_is_resent_after_reconnection()
    {
        var (channel, probe) = Open(timeout: 3);
        // Losing the first reply leaves the request pending when the connection breaks, which is
        // the state this test needs.
        _server.DropReplies = true;
        var pending = channel.send(Bytes("echo"), Bytes("kept"), probe.Response());
        Waits.Until(() => _server.received.Any(f => f.type == WireFormat.Request && f.msgIdx == pending), "request on the first connection");

        // The port is read before the server is disposed, because the revived server must listen
        // on the same one for the channel to find it.
        var port = _server.port;
        _server.Dispose();
        // Held while the server is down, so the attempts to reconnect are refused however many there are.
        using (new ClosedPort(port))
        {
            probe.WaitFor("closed");
            // No live writer now: far more sends than the writer's queue holds must all return.
            int[]? indexes = null;
            // The sends run on their own thread so that a blocked send shows up as a failed wait
            // and does not hang the test.
            new Thread(() => indexes = Enumerable.Range(0, 100).Select(_ => channel.send(Bytes("echo"), [], null)).ToArray()).Start();
            Waits.Until(() => indexes is not null, "sends while disconnected");
            // Sends made while disconnected are still accepted and get an index, unlike those
            // before the first logon or after stop.
            Assert.All(indexes!, index => Assert.NotEqual(0, index));
        }

        using var revived = new GameSessionServer(port);
        // A new server instance starts its own user ids, so the second logon is recognised by
        // count and not by number. Being new, it also does not have DropReplies set, and the
        // resent request gets its echo.
        probe.WaitForPrefix("logon:", times: 2);
        probe.WaitFor($"response:{pending}:True:kept");
    }

    [Fact]
    public void Frames_keep_their_order_whether_the_sender_or_the_writer_thread_writes_them()
    {
        var (channel, probe) = Open();
        // Small frames may be written by the sending thread, large ones always by the writer thread.
        var sizes = Enumerable.Range(0, 200).Select(i => i % 3 == 0 ? 20_000 : i % 7).ToArray();
        var senders = Enumerable.Range(0, 3).Select(t => new Thread(() =>
        {
            foreach (var size in sizes)
            {
                // The extra byte holds the sender's number, which lets the received requests be
                // sorted back to their threads; it also makes a size of 0 a one-byte message.
                var message = new byte[size + 1];
                message[0] = (byte)t;
                channel.send(Bytes("echo"), message, null);
            }
        })).ToList();
        senders.ForEach(s => s.Start());
        // Three senders with 200 messages each make 600. The order between senders is left open;
        // only the order within one sender is checked.
        Waits.Until(() => _server.received.Count(f => f.type == WireFormat.Request) == 600, "600 requests");
        var requests = _server.received.Where(f => f.type == WireFormat.Request).ToArray();
        for (var t = 0; t < 3; t++)
        {
            var ofSender = requests.Where(f => f.requestMessage[0] == t).ToArray();
            Assert.Equal(sizes.Select(size => size + 1), ofSender.Select(f => f.requestMessage.Length));
            // Indexes must rise in the order of arrival, so an index has to be taken in the same
            // order as the frame is written.
            Assert.True(ofSender.Select(f => f.msgIdx).SequenceEqual(ofSender.Select(f => f.msgIdx).Order()));
        }
        // Frames whose bytes were mixed on the stream would spoil the framing and close the
        // connection.
        Assert.Equal(0, probe.Count("closed"));
    }

    [Fact]
    public void What_on_logon_sends_goes_out_on_the_first_connection_and_after_a_reconnection()
    {
        var (channel, probe) = Open(start: false);
        var indexes = new System.Collections.Concurrent.ConcurrentQueue<long>();
        // The callback both subscribes and sends, so the channel must already accept sends when it
        // reports the logon. The queue is concurrent because the callback fills it while the test
        // thread polls it.
        channel.regist(new OnLogon((_, _) =>
        {
            channel.subscribe(Bytes("news"), probe.Subscription("s"));
            indexes.Enqueue(channel.send(Bytes("echo"), [9], probe.Response()));
        }));
        channel.start(Bytes("x"));
        Waits.Until(() => indexes.Count == 1, "the first logon");
        probe.WaitFor($"response:{indexes.First()}:True:\u0009");
        Waits.Until(() => _server.received.Any(f => f.type == WireFormat.Subscribe), "the subscription");

        ConnectionOf(1001).Close();
        Waits.Until(() => indexes.Count == 2, "the logon after reconnecting");
        probe.WaitFor($"response:{indexes.Last()}:True:\u0009");
        // An index of 0 would mean that the send made during the second logon was refused as not
        // ready.
        Assert.NotEqual(0, indexes.Last());
    }

    [Fact]
    public void A_failed_logon_ends_the_session_and_it_no_longer_reports_connected()
    {
        using var log = new LogCapture();
        // The throwing handler makes the server end the connection without a logon reply, so the
        // client reads 0 bytes where the reply's length should be.
        _server.LogonReply = _ => throw new InvalidOperationException("no logon today");
        var (channel, probe) = Open(start: false);
        channel.start(Bytes("x"));
        probe.WaitFor("failed");
        // The connection opened but no logon followed. Unlike a connection lost after logon, this
        // ends the session at once, with no "closed" event and no retry.
        Assert.Equal(["open:True", "failed"], probe.events);
        Assert.False(channel.isConnect());
        Assert.True(log.Contains("read package length failed for logon reply length. read:0", LogType.Error));
    }
}
