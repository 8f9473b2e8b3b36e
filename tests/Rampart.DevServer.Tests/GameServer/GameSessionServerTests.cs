using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rampart.DevServer.GameServer;
using Rampart.Testing;

namespace Rampart.DevServer.Tests.GameServer;

public sealed class GameSessionServerTests : IDisposable
{
    private readonly GameSessionServer _server = new();

    public void Dispose() => _server.Dispose();

    private Socket Connect()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 5000 };
        socket.Connect(IPAddress.Loopback, _server.port);
        return socket;
    }

    private static (byte type, long userId, int msgIdx, byte[] body)? Read(Socket socket)
    {
        var length = new byte[4];
        if (!SocketReads.ReadExactly(socket, length)) return null;
        var message = new byte[BinaryPrimitives.ReadInt32BigEndian(length)];
        if (!SocketReads.ReadExactly(socket, message)) return null;
        return (message[0], BinaryPrimitives.ReadInt64BigEndian(message.AsSpan(1)), BinaryPrimitives.ReadInt32BigEndian(message.AsSpan(9)), message[13..]);
    }

    private Socket LogOn(string data)
    {
        var socket = Connect();
        socket.Send(WireFormat.Frame(WireFormat.LogonRequest, 0, 0, Encoding.Latin1.GetBytes(data)));
        var reply = Read(socket)!.Value;
        Assert.Equal(WireFormat.LogonReply, reply.type);
        return socket;
    }

    [Fact]
    public void Each_connection_gets_its_own_user_id_and_the_logon_reply_can_be_chosen()
    {
        _server.LogonReply = data => Encoding.Latin1.GetBytes("welcome " + Encoding.Latin1.GetString(data));
        using var first = Connect();
        first.Send(WireFormat.Frame(WireFormat.LogonRequest, 0, 0, "ann"u8));
        Assert.Equal((WireFormat.LogonReply, 1001L, "welcome ann"), Read(first) is { } r ? (r.type, r.userId, Encoding.Latin1.GetString(r.body)) : default);
        using var second = LogOn("bob");
        Assert.Equal([1001L, 1002L], _server.connections.Select(c => c.userId));
    }

    [Fact]
    public void A_connection_must_log_on_first_and_may_not_send_oversized_frames()
    {
        using var rude = Connect();
        rude.Send(WireFormat.Frame(WireFormat.Ping, 0, 0, new byte[16]));
        Assert.Null(Read(rude));

        using var big = LogOn("x");
        big.Send([0, 0x20, 0, 0]);
        Assert.Null(Read(big));
    }

    [Fact]
    public void Handlers_answer_by_opcode_and_other_opcodes_are_echoed()
    {
        _server.SetHandler("add", request => [(byte)(request.message[0] + request.message[1])]);
        _server.SetHandler("mute", _ => null);
        using var socket = LogOn("x");
        socket.Send(WireFormat.Frame(WireFormat.Request, 1001, 1, WireFormat.RequestBody("mute"u8, [])));
        socket.Send(WireFormat.Frame(WireFormat.Request, 1001, 2, WireFormat.RequestBody("add"u8, [2, 3])));
        socket.Send(WireFormat.Frame(WireFormat.Request, 1001, 3, WireFormat.RequestBody("other"u8, [9, 9])));
        Assert.Equal((WireFormat.Response, 2, "05"), Read(socket) is { } a ? (a.type, a.msgIdx, Convert.ToHexString(a.body)) : default);
        Assert.Equal((WireFormat.Response, 3, "0909"), Read(socket) is { } b ? (b.type, b.msgIdx, Convert.ToHexString(b.body)) : default);
    }

    [Fact]
    public void A_room_message_with_a_receiver_reaches_only_that_member()
    {
        using var a = LogOn("a");
        using var b = LogOn("b");
        using var c = LogOn("c");
        foreach (var member in _server.connections) _server.JoinRoom(7, member);
        a.Send(WireFormat.Frame(WireFormat.RoomMsg, 1001, 4, WireFormat.RoomBody(7, 1001, 1003, [0], "psst"u8)));
        Assert.Equal((WireFormat.Response, 4), Read(a) is { } ack ? (ack.type, ack.msgIdx) : default);
        var delivered = Read(c)!.Value;
        Assert.Equal(WireFormat.RoomMsg, delivered.type);
        Assert.EndsWith("psst", Encoding.Latin1.GetString(delivered.body));
        b.ReceiveTimeout = 200;
        Assert.Throws<SocketException>(() => b.Receive(new byte[1]));
    }

    [Fact]
    public void Room_messages_and_publications_carry_the_sending_session_s_user_id_whatever_the_client_wrote()
    {
        using var a = LogOn("a");
        using var b = LogOn("b");
        using var c = LogOn("c");
        foreach (var member in _server.connections) _server.JoinRoom(7, member);
        b.Send(WireFormat.Frame(WireFormat.Subscribe, 1002, 0, "news"u8));
        b.Send(WireFormat.Frame(WireFormat.Ping, 1002, 0, new byte[16]));
        Assert.Equal(WireFormat.Pong, Read(b)!.Value.type);

        // Session a (1001) poses as c (1003) in a room message to b, and as user 4242 in a publication.
        a.Send(WireFormat.Frame(WireFormat.RoomMsg, 1003, 4, WireFormat.RoomBody(7, 1003, 1002, [0], "from c"u8)));
        Assert.Equal(WireFormat.Response, Read(a)!.Value.type);
        var room = Read(b)!.Value;
        Assert.Equal((WireFormat.RoomMsg, 7, 1001, 1002), (room.type, BinaryPrimitives.ReadInt32BigEndian(room.body),
            BinaryPrimitives.ReadInt32BigEndian(room.body.AsSpan(4)), BinaryPrimitives.ReadInt32BigEndian(room.body.AsSpan(8))));
        Assert.EndsWith("from c", Encoding.Latin1.GetString(room.body));

        a.Send(WireFormat.Frame(WireFormat.Publish, 4242, 0, [0, 0, 0, 0, 0, 0, 0x10, 0x92, 0, 4, .. "news"u8, .. "hi"u8]));
        var published = Read(b)!.Value;
        Assert.Equal((WireFormat.Publish, 1001L, "news", "hi"), (published.type, BinaryPrimitives.ReadInt64BigEndian(published.body),
            Encoding.Latin1.GetString(published.body, 10, 4), Encoding.Latin1.GetString(published.body, 14, 2)));

        // A room body too short for its ids ends the sender's connection, unacknowledged.
        c.Send(WireFormat.Frame(WireFormat.RoomMsg, 1003, 5, [0, 0, 0, 7, 0, 0]));
        Assert.Null(Read(c));
    }

    [Fact]
    public void A_topic_length_beyond_the_body_takes_the_bytes_there_are_and_the_connection_stays()
    {
        using var publisher = LogOn("a");
        using var subscriber = LogOn("b");
        subscriber.Send(WireFormat.Frame(WireFormat.Subscribe, 1002, 0, "news"u8));
        // Its pong tells that the subscription before it was handled.
        subscriber.Send(WireFormat.Frame(WireFormat.Ping, 1002, 0, new byte[16]));
        Assert.Equal(WireFormat.Pong, Read(subscriber)!.Value.type);
        publisher.Send(WireFormat.Frame(WireFormat.Publish, 1001, 0, [0, 0, 0, 0, 0, 0, 0, 0, 0x7F, 0xFF, .. "news"u8]));
        Assert.Equal(WireFormat.Publish, Read(subscriber)!.Value.type);
        Assert.Equal("news", _server.received.Single(f => f.type == WireFormat.Publish).topic);
        publisher.Send(WireFormat.Frame(WireFormat.Ping, 1001, 0, new byte[16]));
        Assert.Equal(WireFormat.Pong, Read(publisher)!.Value.type);
    }

    [Fact]
    public void Close_after_frames_closes_once_that_many_more_frames_arrived()
    {
        using var socket = LogOn("x");
        _server.connections[0].CloseAfterFrames(2);
        socket.Send(WireFormat.Frame(WireFormat.Ping, 1001, 0, new byte[16]));
        Assert.Equal(WireFormat.Pong, Read(socket)!.Value.type);
        socket.Send(WireFormat.Frame(WireFormat.Ping, 1001, 0, new byte[16]));
        Assert.Equal(WireFormat.Pong, Read(socket)!.Value.type);
        Assert.Null(Read(socket));
    }

    /// <summary>Polls the server's counters until <paramref name="done"/> holds, failing with the last reading after a deadline.</summary>
    private static GameServerCounters WaitFor(GameSessionServer server, Func<GameServerCounters, bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        GameServerCounters now;
        while (!done(now = server.counters))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the counters stayed at {now}");
            Thread.Yield();
        }
        return now;
    }

    [Fact]
    public void The_counters_hold_the_sessions_open_the_peak_and_every_frame_in_and_out()
    {
        Assert.Equal(new GameServerCounters(0, 0, 0, 0), _server.counters);
        using var a = LogOn("a");
        var b = LogOn("b");
        using (var early = Connect()) { } // never logs on: no session, no frame
        a.Send(WireFormat.Frame(WireFormat.Ping, 1001, 0, new byte[16]));
        Assert.Equal(WireFormat.Pong, Read(a)!.Value.type);
        // Two logons and a ping in; two logon replies and a pong out.
        Assert.Equal(new GameServerCounters(2, 2, 3, 3), _server.counters);

        b.Dispose();
        // The frames of a closed connection stay counted.
        Assert.Equal(new GameServerCounters(1, 2, 3, 3), WaitFor(_server, n => n.sessions == 1));
        using var c = LogOn("c");
        Assert.Equal(new GameServerCounters(2, 2, 4, 4), _server.counters);
        _server.connections[0].Close();
        Assert.Equal(1, WaitFor(_server, n => n.sessions == 1).sessions);
    }

    [Fact]
    public void With_a_lobby_every_session_is_in_its_room_from_the_logon()
    {
        using var server = new GameSessionServer { lobbyRoom = 1 };
        Socket Join(string name)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 5000 };
            socket.Connect(IPAddress.Loopback, server.port);
            socket.Send(WireFormat.Frame(WireFormat.LogonRequest, 0, 0, Encoding.Latin1.GetBytes(name)));
            Assert.Equal(WireFormat.LogonReply, Read(socket)!.Value.type);
            return socket;
        }
        using var a = Join("a");
        using var b = Join("b");
        a.Send(WireFormat.Frame(WireFormat.RoomMsg, 1001, 1, WireFormat.RoomBody(1, 1001, 0, [0], "evening"u8)));
        Assert.Equal((WireFormat.Response, 1), Read(a) is { } ack ? (ack.type, ack.msgIdx) : default);
        Assert.EndsWith("evening", Encoding.Latin1.GetString(Read(b)!.Value.body));
        // One room message in, its acknowledgement and the copy for the other member out.
        Assert.Equal(new GameServerCounters(2, 2, 3, 4), server.counters);
    }
}
