/*
 * Drives TcpChannelImpl against a hand-written loopback server that misbehaves on purpose, and in
 * one test against the real GameSessionServer with forced disconnects. Serve runs the server on a
 * background thread: it answers the logon of each connection and then hands the socket to the
 * behaviour a test supplies. A ChannelProbe records the channel's events as strings, on which the
 * tests wait and count. Timings are passed in per test, so that back-off and time-outs are either
 * short enough to observe or long enough not to interfere.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using NetEngine.io;
using NetEngine.session;
using Rampart.DevServer.GameServer;
using Rampart.Engine.Logging;
using Rampart.Testing;

namespace Rampart.Shell.Tests.net_engine.io;

/// <summary>Sessions against servers that stop reading, garble every session, or never answer.</summary>
public sealed class HostileSessionTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which the port property reads back once the
    /// listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpChannelImpl> _channels = [];
    private readonly ConcurrentQueue<Socket> _accepted = new();
    private int _logons;

    public HostileSessionTests() => _listener.Start();

    private int port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        // Channels stop first, so none reconnects during the teardown. Stopping the listener then
        // ends the accept loop, and the sockets it collected are disposed last.
        foreach (var channel in _channels) channel.stop();
        _listener.Stop();
        foreach (var socket in _accepted) socket.Dispose();
    }

    private TcpChannelImpl Channel(ChannelTiming timing, int timeout)
    {
        var channel = new TcpChannelImpl("127.0.0.1", port, timeout, timing);
        _channels.Add(channel);
        return channel;
    }

    /// <summary>Accepts connections, answers each logon, then runs <paramref name="after"/> on the socket.</summary>
    private void Serve(Action<Socket> after) => new Thread(() =>
    {
        // Connections are served one after another on this thread. While the supplied behaviour
        // blocks, no further connection is accepted.
        while (true)
        {
            Socket socket;
            // Stopping the listener makes the blocked accept throw, which is how this thread ends.
            try { socket = _listener.AcceptSocket(); }
            catch (Exception) { return; }
            _accepted.Enqueue(socket);
            try
            {
                // The first frame is taken to be the logon and its content is ignored; the reply
                // names user 7 whatever was sent.
                ReadFrame(socket);
                Interlocked.Increment(ref _logons);
                WriteFrame(socket, new LogonReply { userId = 7, payload = [] }.toBytes());
                after(socket);
            }
            catch (Exception) { }
        }
    }) { IsBackground = true }.Start();

    private static byte[] ReadFrame(Socket socket)
    {
        var length = new byte[4];
        socket.Receive(length, 4, SocketFlags.None);
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(length)];
        // Receive may return fewer bytes than asked for, so the body is collected piece by piece.
        for (var got = 0; got < body.Length;) got += socket.Receive(body, got, body.Length - got, SocketFlags.None);
        return body;
    }

    private static void WriteFrame(Socket socket, byte[] message)
    {
        var frame = new byte[4 + message.Length];
        // The big-endian length counts the message only, not its own four bytes.
        BinaryPrimitives.WriteInt32BigEndian(frame, message.Length);
        message.CopyTo(frame, 4);
        socket.Send(frame);
    }

    [Fact]
    public void A_response_callback_that_sends_into_a_full_queue_neither_freezes_the_session_nor_stop()
    {
        // The server answers the logon and request 1, then never reads: the socket and the writer's queue fill up.
        var reply = new ManualResetEventSlim();
        Serve(socket =>
        {
            // Holding this thread keeps the socket unread until the client is stuck. The reply to
            // request 1 then runs the client's callback.
            reply.Wait();
            WriteFrame(socket, new Response { userId = 7, msgIdx = 1, payload = [1] }.toBytes());
        });
        var channel = Channel(new ChannelTiming(tickMsec: 1000, retryDelayMsec: 50), timeout: 60);
        var probe = new ChannelProbe(channel);
        var sentFromCallback = new ManualResetEventSlim();
        channel.start([]);
        probe.WaitForPrefix("logon:");

        // 200 messages of 256 KiB make 50 MiB, meant to be more than the socket buffers and the
        // writer's queue take in.
        var big = new byte[256 << 10];
        var filled = 0;
        var filler = new Thread(() =>
        {
            // This is the first request and the only one with a callback. The server's reply with
            // msgIdx 1 triggers it, and it sends again while the queue is full.
            channel.send(Encoding.Latin1.GetBytes("echo"), big, (_, _, _) =>
            {
                channel.send(Encoding.Latin1.GetBytes("echo"), big, null);
                sentFromCallback.Set();
            });
            for (var i = 0; i < 200; i++)
            {
                channel.send(Encoding.Latin1.GetBytes("echo"), big, null);
                Interlocked.Increment(ref filled);
            }
        }) { IsBackground = true };
        filler.Start();
        // A sleeping filler thread with fewer than 200 sends done is blocked inside send, which
        // shows that the queue is full.
        Waits.Until(() => filler.ThreadState.HasFlag(ThreadState.WaitSleepJoin) && Volatile.Read(ref filled) < 200, "the writer's queue to be full");

        reply.Set();
        Assert.True(sentFromCallback.Wait(TimeSpan.FromSeconds(5)), "the callback's send returned");
        var stopped = new ManualResetEventSlim();
        // Stopping on a separate thread turns a hang into a failed assertion after five seconds
        // instead of a test that never ends.
        new Thread(() =>
        {
            channel.stop();
            stopped.Set();
        }) { IsBackground = true }.Start();
        Assert.True(stopped.Wait(TimeSpan.FromSeconds(5)), "stop() returned");
        probe.WaitFor("failed");
    }

    [Fact]
    public void Stop_tells_every_waiting_request_once_and_none_stays_pending()
    {
        Serve(socket => { while (socket.Receive(new byte[4096]) > 0) { } }); // reads everything, answers nothing
        // The long timeout keeps the requests from expiring, so only stop can end them.
        var channel = Channel(TcpChannelTests.Fast, timeout: 60);
        var probe = new ChannelProbe(channel);
        channel.start([]);
        probe.WaitForPrefix("logon:");
        var indexes = Enumerable.Range(0, 3).Select(_ => channel.send(Encoding.Latin1.GetBytes("echo"), [1], probe.Response())).ToArray();
        Assert.All(indexes, index => Assert.True(channel.isPending(index)));

        channel.stop();
        probe.WaitFor("failed");
        // A second stop must not report the requests again; the count of exactly one below depends
        // on it.
        channel.stop();
        Assert.All(indexes, index => Assert.False(channel.isPending(index)));
        Assert.All(indexes, index => Assert.Equal(1, probe.Count($"response:{index}:False:null")));
    }

    [Fact]
    public void A_server_that_garbles_every_session_is_reconnected_with_a_growing_back_off_and_one_line_per_failure()
    {
        using var log = new LogCapture();
        // Every session: the logon is answered, then a frame of an unknown type breaks it.
        Serve(socket =>
        {
            // The length 13 covers the type byte 0x7F and twelve zero bytes. The frame is complete
            // and well measured, so it is the unknown type that breaks the session.
            socket.Send([0, 0, 0, 13, 0x7F, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
            socket.Shutdown(SocketShutdown.Send);
        });
        // With 10 seconds needed to count as healthy, each of these sessions is a failure in a row
        // and the delay grows from 100 ms up to the cap of 400 ms.
        var channel = Channel(new ChannelTiming(tickMsec: 20, retryDelayMsec: 100, maxBackoffMsec: 400, healthySessionMsec: 10_000), timeout: 3);
        var probe = new ChannelProbe(channel);
        var started = Environment.TickCount64;
        channel.start([]);
        probe.WaitFor("closed", 5);
        var elapsed = Environment.TickCount64 - started;
        channel.stop();
        probe.WaitFor("failed");

        // The first retry is immediate; before the fifth session ends come waits of at least half of 100, 200 and 400 ms.
        Assert.InRange(elapsed, 50 + 100 + 200, 60_000);
        // Five sessions have closed by now, and a sixth may have logged on before stop took
        // effect.
        Assert.InRange(Volatile.Read(ref _logons), 5, 6);
        Assert.True(log.Contains("in a row; reconnecting in", LogType.Warning));
        var causes = log.Messages(LogType.Error).Where(m => m.Contains("cannot decode a message of type 0x7f", StringComparison.Ordinal)).ToArray();
        // The same single line must come from each failure, without a second error for the same
        // cause.
        Assert.Equal(["exception:InvalidDataException: cannot decode a message of type 0x7f"], causes.Distinct());
        Assert.InRange(causes.Length, 5, 6);
    }

    [Fact]
    public void A_session_that_lived_a_while_is_taken_up_again_at_once()
    {
        var server = new GameSessionServer();
        try
        {
            // A healthy limit of 0 makes any session count as long-lived. The 60 second retry
            // delay would hold up the next logon visibly if back-off were applied after all.
            var channel = new TcpChannelImpl("127.0.0.1", server.port, 3, new ChannelTiming(20, retryDelayMsec: 60_000, healthySessionMsec: 0));
            _channels.Add(channel);
            var probe = new ChannelProbe(channel);
            channel.start([]);
            for (var i = 1; i <= 3; i++)
            {
                probe.WaitForPrefix("logon:", i);
                channel.disconnect();
                probe.WaitFor("closed", i);
            }
            // The fourth logon shows that the third disconnect was also followed by a reconnect.
            probe.WaitForPrefix("logon:", 4);
        }
        finally
        {
            server.Dispose();
        }
    }
}
