/*
 * Runs NetEngineWrapper against a real game server to check that network events, which arise on
 * worker threads, reach script callbacks on the main thread. Start opens a session and registers
 * callbacks that append strings to a shared queue, and delivery happens only while the engine is
 * stepped. The tests use that gap: they wait for the worker's side without stepping, look at what
 * is still undelivered, and then step.
 */
using System.Collections.Concurrent;
using System.Text;
using NetEngine;
using NetEngine.io;
using Rampart.DevServer.GameServer;
using Rampart.Testing;

namespace Rampart.Shell.Tests.net_engine.io;

public sealed class NetEngineWrapperTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly GameSessionServer _server = new();
    private readonly ConcurrentQueue<string> _events = new();
    /// <summary>
    /// Field initializers run on the thread that builds the test, which is also the one that steps
    /// the engine.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// The runner is set up after the engine field, since field initializers run before the
    /// constructor's body.
    /// </summary>
    public NetEngineWrapperTests() => MainThreadRunner.InitilizeInstance();

    public void Dispose()
    {
        _engine.Dispose();
        _server.Dispose();
    }

    private void Record(string text)
    {
        // Callbacks that come through here check their thread before they leave a trace in the
        // queue.
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        _events.Enqueue(text);
    }

    private NetEngineWrapper Start(string logon = "me", int timeout = 3)
    {
        var wrapper = NetEngineWrapper.OnChannel(new TcpChannelImpl("127.0.0.1", _server.port, timeout, TcpChannelTests.Fast));
        wrapper.registOnChannelOpen(result => Record($"open:{result}"));
        wrapper.registOnChannelLogon((userId, raw) => Record($"logon:{userId}:{Encoding.Latin1.GetString(raw)}"));
        wrapper.registOnFailed(() => Record("failed"));
        wrapper.start(logon);
        // The server sends the logon text back, so waiting for its own suffix lets a second
        // session start while the first one's events are already in the queue.
        _engine.RunUntilReal(() => _events.Any(e => e.StartsWith("logon:", StringComparison.Ordinal) && e.EndsWith(":" + logon, StringComparison.Ordinal)), what: "logon");
        return wrapper;
    }

    private OnResponse Response() => (done, raw, idx) => Record($"response:{idx}:{done}:{(raw is null ? "null" : Encoding.Latin1.GetString(raw))}");

    [Fact]
    public void Events_reach_the_script_on_the_main_thread_in_the_next_frame()
    {
        // A wrapper that was never started has no logon response to give.
        Assert.Null(new NetEngineWrapper("127.0.0.1", _server.port, 3).getLogonResponse());
        var wrapper = Start("me");
        Assert.Equal(["open:True", "logon:1001:me"], _events);
        Assert.Equal(("me", "me"), (wrapper.getLogonData(), wrapper.getLogonResponse()));

        var index = wrapper.send("echo", Encoding.Latin1.GetBytes("\u00e9"), Response());
        var response = $"response:{index}:True:\u00e9";
        // This wait doesn't step the engine. The request stops being pending on the worker while
        // its callback still waits for a frame, so the response can't be in the queue yet.
        Waits.Until(() => !wrapper.isPending(index), "response on the worker");
        Assert.DoesNotContain(response, _events);
        _engine.Step();
        Assert.Contains(response, _events);
    }

    [Fact]
    public void A_nil_logon_is_sent_as_an_empty_payload_and_reads_back_as_nil()
    {
        var wrapper = NetEngineWrapper.OnChannel(new TcpChannelImpl("127.0.0.1", _server.port, 3, TcpChannelTests.Fast));
        wrapper.registOnChannelLogon((userId, raw) => Record($"logon:{userId}:{raw.Length}"));

        wrapper.start(null);
        _engine.RunUntilReal(() => !_events.IsEmpty, what: "logon");

        Assert.Equal(["logon:1001:0"], _events);
        // The empty payload sent for null reads back as null, although the callback receives an
        // array of length 0.
        Assert.Null(wrapper.getLogonData());
        wrapper.stop();
    }

    [Fact]
    public void Each_request_reaches_its_own_callback_whether_sent_on_the_main_thread_or_not()
    {
        var wrapper = Start();
        OnResponse Tagged(string tag) => (done, _, idx) => Record($"{tag}:{idx}:{done}");
        // Several at once, so that the reused response tasks and callbacks held by index must keep apart.
        var sent = Enumerable.Range(0, 5).Select(i => ($"main{i}", wrapper.send("echo", [(byte)i], Tagged($"main{i}")))).ToList();
        var other = 0;
        // Sending from another thread must register the callback just as well. Join makes the
        // returned index visible before it is used.
        var sender = new Thread(() => other = wrapper.send("echo", [9], Tagged("other")));
        sender.Start();
        sender.Join();
        sent.Add(("other", other));
        var expected = sent.Select(s => $"{s.Item1}:{s.Item2}:True").ToArray();
        _engine.RunUntilReal(() => expected.All(_events.Contains), what: "all responses");
        // A second round reuses the delivered tasks.
        var again = wrapper.send("echo", [1], Tagged("again"));
        _engine.RunUntilReal(() => _events.Contains($"again:{again}:True"), what: "response of the second round");
        // Five sends from the main thread, one from the other thread and one of the second round
        // make 7. The "open:True" event is left out, and a callback run twice would raise the
        // count.
        Assert.Equal(7, _events.Count(e => e.EndsWith(":True", StringComparison.Ordinal) && !e.StartsWith("open", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_request_that_times_out_reaches_its_callback_with_done_false()
    {
        var wrapper = Start(timeout: 1);
        // Replies are dropped only after Start has seen the logon, which needs an answer itself.
        _server.DropReplies = true;
        var index = wrapper.send("echo", [1], Response());
        _engine.RunUntilReal(() => _events.Contains($"response:{index}:False:null"), what: "time-out");
    }

    [Fact]
    public void Cancel_after_the_response_was_queued_removes_it()
    {
        var wrapper = Start();
        var index = wrapper.send("echo", [1], Response());
        Waits.Until(() => !wrapper.isPending(index), "response queued");
        // The result is false because the request is no longer pending, yet the call still takes
        // the queued callback away, as the frames below show.
        Assert.False(wrapper.cancel(index));
        _engine.Step(3);
        Assert.DoesNotContain(_events, e => e.StartsWith("response:", StringComparison.Ordinal));
    }

    [Fact]
    public void Room_messages_carry_the_save_opcode_and_topics_deliver_on_the_main_thread()
    {
        var wrapper = Start();
        wrapper.subscribe("t", (topic, raw) => Record($"sub:{Encoding.Latin1.GetString(topic)}:{Encoding.Latin1.GetString(raw)}"));
        wrapper.sendRoomMsg(1, 1001, 0, true, [5], Response());
        wrapper.sendRoomMsg(1, 1001, 0, false, [6], null);
        Waits.Until(() => _server.received.Count(f => f.type == WireFormat.RoomMsg) == 2, "room messages");
        // The first 12 bytes of the body are skipped. In what remains, the second byte is 01 or 00
        // after the boolean argument, and the last is the payload, 05 or 06.
        var rooms = _server.received.Where(f => f.type == WireFormat.RoomMsg).Select(f => Convert.ToHexString(f.body[12..])).ToArray();
        Assert.Equal(["010105", "010006"], rooms);
        wrapper.publish("t", Encoding.Latin1.GetBytes("news"));
        _engine.RunUntilReal(() => _events.Contains("sub:t:news"), what: "publish");
    }

    [Fact]
    public void Shutdown_stops_every_session_and_their_later_events_are_not_delivered()
    {
        var a = Start("a");
        var b = Start("b");
        // The call is static and takes no session, so it must reach both wrappers.
        NetEngineWrapper.shutdown();
        Waits.Until(() => !a.isConnected() && !b.isConnected(), "both stopped");
        Waits.Until(() => _server.connections.Length == 0, "server sees both closed");
        // Stopping would normally lead to "failed". These frames give such an event the chance to
        // arrive, and it must not.
        _engine.Step(3);
        Assert.DoesNotContain("failed", _events);
    }
}
