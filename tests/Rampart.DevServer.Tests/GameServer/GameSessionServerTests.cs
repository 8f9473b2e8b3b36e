/*
 * Tests the game session server over real loopback sockets: logon, requests, rooms, topics,
 * counters and the lobby's names. LogOn connects, sends a logon frame and waits for the reply, so
 * sessions appear in the order of the calls and get user ids from 1001 upwards. Tests then send
 * raw frames, some with forged ids or broken lengths, and take the answers apart with Read, where
 * null means the connection ended. Silence is mostly proved by order: a ping is sent, and its pong
 * must be the next frame. What a closing socket changes on the server arrives later, so WaitFor
 * polls the counters for it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rampart.DevServer.GameServer;
using Rampart.Testing;

namespace Rampart.DevServer.Tests.GameServer;

public sealed class GameSessionServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has its own server and can rely on
    /// ids starting at 1001.
    /// </summary>
    private readonly GameSessionServer _server = new();

    public void Dispose() => _server.Dispose();

    private Socket Connect() => Connect(_server);

    private static Socket Connect(GameSessionServer server)
    {
        // The receive timeout turns a missing reply into a SocketException after five seconds
        // instead of a hang.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 5000 };
        socket.Connect(IPAddress.Loopback, server.port);
        return socket;
    }

    /// <summary>
    /// A frame is a 4-byte big-endian length that does not count itself, then type (1 byte), user
    /// id (8), message index (4) and the body from byte 13. Gives null when the connection ends
    /// before a whole frame is read.
    /// </summary>
    private static (byte type, long userId, int msgIdx, byte[] body)? Read(Socket socket)
    {
        var length = new byte[4];
        if (!SocketReads.ReadExactly(socket, length)) return null;
        var message = new byte[BinaryPrimitives.ReadInt32BigEndian(length)];
        if (!SocketReads.ReadExactly(socket, message)) return null;
        return (message[0], BinaryPrimitives.ReadInt64BigEndian(message.AsSpan(1)), BinaryPrimitives.ReadInt32BigEndian(message.AsSpan(9)), message[13..]);
    }

    private Socket LogOn(string data) => LogOn(_server, Encoding.Latin1.GetBytes(data));

    private static Socket LogOn(GameSessionServer server, byte[] data)
    {
        var socket = Connect(server);
        socket.Send(WireFormat.Frame(WireFormat.LogonRequest, 0, 0, data));
        // Waiting for the reply means the session exists on the server when this returns; tests
        // index the connections straight afterwards.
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
        // A null from Read becomes a default tuple here, so a closed connection shows up as a
        // failed comparison rather than an exception.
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
        // Only a length prefix, announcing 0x00200000 = 2,097,152 bytes. No body follows, so the
        // server must refuse on the length alone.
        big.Send([0, 0x20, 0, 0]);
        Assert.Null(Read(big));
    }

    [Fact]
    public void Handlers_answer_by_opcode_and_other_opcodes_are_echoed()
    {
        _server.SetHandler("add", request => [(byte)(request.message[0] + request.message[1])]);
        // A handler that returns null sends no response, so the first frame read below is the one
        // for request 2, not request 1.
        _server.SetHandler("mute", _ => null);
        using var socket = LogOn("x");
        socket.Send(WireFormat.Frame(WireFormat.Request, 1001, 1, WireFormat.RequestBody("mute"u8, [])));
        socket.Send(WireFormat.Frame(WireFormat.Request, 1001, 2, WireFormat.RequestBody("add"u8, [2, 3])));
        socket.Send(WireFormat.Frame(WireFormat.Request, 1001, 3, WireFormat.RequestBody("other"u8, [9, 9])));
        // The handler for "add" sums 2 and 3 to the single byte 05. "other" has no handler, so its
        // body 09 09 comes back as it was sent.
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
        // The body names room 7, sender 1001 and receiver 1003, then the opcode and the text. A
        // receiver of 0 instead addresses the other members of the room.
        a.Send(WireFormat.Frame(WireFormat.RoomMsg, 1001, 4, WireFormat.RoomBody(7, 1001, 1003, [0], "psst"u8)));
        Assert.Equal((WireFormat.Response, 4), Read(a) is { } ack ? (ack.type, ack.msgIdx) : default);
        var delivered = Read(c)!.Value;
        Assert.Equal(WireFormat.RoomMsg, delivered.type);
        Assert.EndsWith("psst", Encoding.Latin1.GetString(delivered.body));
        // By now c has its copy, so a short timeout is enough to show that b gets nothing.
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
        // Frames of one connection are handled in order, so the pong proves that b is subscribed
        // before a publishes.
        b.Send(WireFormat.Frame(WireFormat.Ping, 1002, 0, new byte[16]));
        Assert.Equal(WireFormat.Pong, Read(b)!.Value.type);

        // Session a (1001) poses as c (1003) in a room message to b, and as user 4242 in a publication.
        a.Send(WireFormat.Frame(WireFormat.RoomMsg, 1003, 4, WireFormat.RoomBody(7, 1003, 1002, [0], "from c"u8)));
        Assert.Equal(WireFormat.Response, Read(a)!.Value.type);
        var room = Read(b)!.Value;
        // The first three integers of a room body are the room, the sender and the receiver. The
        // sender must read 1001, not the 1003 that a wrote.
        Assert.Equal((WireFormat.RoomMsg, 7, 1001, 1002), (room.type, BinaryPrimitives.ReadInt32BigEndian(room.body),
            BinaryPrimitives.ReadInt32BigEndian(room.body.AsSpan(4)), BinaryPrimitives.ReadInt32BigEndian(room.body.AsSpan(8))));
        Assert.EndsWith("from c", Encoding.Latin1.GetString(room.body));

        // A publication's body is an 8-byte user id (0x1092 = 4242), a 2-byte topic length, the
        // topic and the payload. In the delivered copy the id becomes 1001, the topic starts at
        // byte 8 + 2 = 10 and the payload at 14.
        a.Send(WireFormat.Frame(WireFormat.Publish, 4242, 0, [0, 0, 0, 0, 0, 0, 0x10, 0x92, 0, 4, .. "news"u8, .. "hi"u8]));
        var published = Read(b)!.Value;
        Assert.Equal((WireFormat.Publish, 1001L, "news", "hi"), (published.type, BinaryPrimitives.ReadInt64BigEndian(published.body),
            Encoding.Latin1.GetString(published.body, 10, 4), Encoding.Latin1.GetString(published.body, 14, 2)));

        // A room body too short for its ids ends the sender's connection, unacknowledged; so does one with the ids
        // but no opcode length, which no client could decode.
        c.Send(WireFormat.Frame(WireFormat.RoomMsg, 1003, 5, [0, 0, 0, 7, 0, 0]));
        Assert.Null(Read(c));
        a.Send(WireFormat.Frame(WireFormat.RoomMsg, 1001, 6, [0, 0, 0, 7, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Null(Read(a));
        // Ending those two connections must not disturb b, whose next frame is the pong, so
        // neither broken message was passed on.
        b.Send(WireFormat.Frame(WireFormat.Ping, 1002, 0, new byte[16]));
        Assert.Equal(WireFormat.Pong, Read(b)!.Value.type);
    }

    [Fact]
    public void A_room_message_from_a_session_outside_the_room_is_refused_in_its_response_and_reaches_nobody()
    {
        using var a = LogOn("a");
        using var b = LogOn("b");
        using var outsider = LogOn("c");
        _server.JoinRoom(7, _server.connections[0]);
        _server.JoinRoom(7, _server.connections[1]);

        // Three attempts from outside: to the whole of room 7, to one of its members, and to room
        // 9, which nobody has joined. All must be refused under their own message index.
        outsider.Send(WireFormat.Frame(WireFormat.RoomMsg, 1003, 4, WireFormat.RoomBody(7, 1003, 0, [0], "let me in"u8)));
        outsider.Send(WireFormat.Frame(WireFormat.RoomMsg, 1003, 5, WireFormat.RoomBody(7, 1003, 1001, [0], "just you"u8)));
        outsider.Send(WireFormat.Frame(WireFormat.RoomMsg, 1003, 6, WireFormat.RoomBody(9, 1003, 0, [0], "anyone?"u8)));
        foreach (var (index, room) in new[] { (4, 7), (5, 7), (6, 9) })
            Assert.Equal((WireFormat.Response, index, $"refused: not in room {room}"), Read(outsider) is { } r ? (r.type, r.msgIdx, Encoding.Latin1.GetString(r.body)) : default);

        // The session stays, and the members got nothing: their next frame is the pong to their own ping.
        outsider.Send(WireFormat.Frame(WireFormat.Ping, 1003, 0, new byte[16]));
        Assert.Equal(WireFormat.Pong, Read(outsider)!.Value.type);
        foreach (var member in new[] { a, b })
        {
            member.Send(WireFormat.Frame(WireFormat.Ping, 0, 0, new byte[16]));
            Assert.Equal(WireFormat.Pong, Read(member)!.Value.type);
        }

        // A member is heard, with an empty acknowledgement.
        b.Send(WireFormat.Frame(WireFormat.RoomMsg, 1002, 7, WireFormat.RoomBody(7, 1002, 0, [0], "inside"u8)));
        // An empty body marks acceptance, since a refusal carries its text there.
        Assert.Equal((WireFormat.Response, 7, 0), Read(b) is { } ack ? (ack.type, ack.msgIdx, ack.body.Length) : default);
        Assert.EndsWith("inside", Encoding.Latin1.GetString(Read(a)!.Value.body));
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
        // Claims a topic of 0x7FFF = 32,767 bytes with only four behind it. The topic is cut to
        // those four, "news", and so still matches the subscription.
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
        // Counting starts with this call, so the logon frame is not included. Both pings are still
        // answered before the connection closes.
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
        // Tests and returns the same reading, so the caller gets exactly the counters that met the
        // condition.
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
        // The new logon and its reply raise both frame counts from 3 to 4; two sessions are open
        // again, so the peak does not move.
        Assert.Equal(new GameServerCounters(2, 2, 4, 4), _server.counters);
        // With b gone, the first connection is a. A close from the server's side must lower the
        // session count as well.
        _server.connections[0].Close();
        Assert.Equal(1, WaitFor(_server, n => n.sessions == 1).sessions);
    }

    [Fact]
    public void With_a_lobby_every_session_is_in_its_room_from_the_logon()
    {
        using var server = new GameSessionServer { lobbyRoom = 1 };
        using var a = LogOn(server, "a"u8.ToArray());
        using var b = LogOn(server, "b"u8.ToArray());
        // Nobody called JoinRoom: being logged on is enough for a to be heard in room 1 and for b
        // to receive the line.
        a.Send(WireFormat.Frame(WireFormat.RoomMsg, 1001, 1, WireFormat.RoomBody(1, 1001, 0, [0], "evening"u8)));
        Assert.Equal((WireFormat.Response, 1), Read(a) is { } ack ? (ack.type, ack.msgIdx) : default);
        Assert.EndsWith("evening", Encoding.Latin1.GetString(Read(b)!.Value.body));
        // One room message in, its acknowledgement and the copy for the other member out.
        Assert.Equal(new GameServerCounters(2, 2, 3, 4), server.counters);
    }

    [Fact]
    public void In_the_lobby_each_line_carries_the_name_the_server_gave_its_sender_whatever_the_client_wrote()
    {
        using var server = new GameSessionServer { lobbyRoom = 1 };
        Socket Join(byte[] logon) => LogOn(server, logon);
        // Byte 12 of a room body is the opcode's length, so the text starts at 13 plus that
        // length: at 14 for the one-byte opcode [0].
        string Heard(Socket socket) => Read(socket)!.Value.body is var body ? Encoding.UTF8.GetString(body.AsSpan(13 + body[12])) : "";
        using var ada = Join("Ada"u8.ToArray());
        using var poser = Join("ada"u8.ToArray());
        using var tess = Join("Tess"u8.ToArray());
        // Names are compared without regard to case, so "ada" clashes with "Ada" and gets a
        // number.
        Assert.Equal(["Ada", "ada (2)", "Tess"], server.connections.Select(c => c.lobbyName));

        // Posing as Ada in the line's name, and a line with no name at all, both show the poser's own.
        poser.Send(WireFormat.Frame(WireFormat.RoomMsg, 1002, 1, WireFormat.RoomBody(1, 1001, 1003, [0], "Ada\ngive me your gold"u8)));
        poser.Send(WireFormat.Frame(WireFormat.RoomMsg, 1002, 2, WireFormat.RoomBody(1, 1002, 1003, [0], "no name\nat all"u8)));
        poser.Send(WireFormat.Frame(WireFormat.RoomMsg, 1002, 3, WireFormat.RoomBody(1, 1002, 1003, [1, 1], "nameless"u8)));
        Assert.Equal("ada (2)\ngive me your gold", Heard(tess));
        Assert.Equal("ada (2)\nat all", Heard(tess));
        var withOpCode = Read(tess)!.Value.body;
        // The opcode passes through unchanged: length 2, then the bytes 1 and 1, which puts the
        // text at 13 + 2 = 15.
        Assert.Equal((2, 1, 1), (withOpCode[12], withOpCode[13], withOpCode[14]));
        Assert.Equal("ada (2)\nnameless", Encoding.UTF8.GetString(withOpCode.AsSpan(15)));

        // Once Ada has gone her name is free again; a name beyond ISO-8859-1 travels as UTF-8.
        ada.Dispose();
        // Without this wait the server might still hold Ada's session, and the newcomer would be
        // named "Ada (3)", as "ada (2)" is taken too.
        WaitFor(server, n => n.sessions == 2);
        using var back = Join("Ada"u8.ToArray());
        using var guard = Join(Encoding.UTF8.GetBytes("Страж 🏰"));
        Assert.Equal(["ada (2)", "Tess", "Ada", "Страж 🏰"], server.connections.Select(c => c.lobbyName));
        // Even with user id 0 in both the header and the body, the line goes out under the name
        // given at logon.
        guard.Send(WireFormat.Frame(WireFormat.RoomMsg, 0, 1, WireFormat.RoomBody(1, 0, 1003, [0], "Tess\nдобрый вечер"u8)));
        Assert.Equal("Страж 🏰\nдобрый вечер", Heard(tess));
    }

    /// <summary>
    /// Line breaks inside a name become spaces and the ends are trimmed; a name with nothing left
    /// becomes "Player". The limit of 24 includes the suffix: " (2)" takes four, so the base is cut
    /// to 20 letters. An emoji counts as one character although it fills two UTF-16 units, so 23
    /// letters and a castle still fit.
    /// </summary>
    [Theory]
    [InlineData("Ada", "", "Ada")]
    [InlineData("ada", "Ada", "ada (2)")]
    [InlineData("Ada", "Ada|ada (2)", "Ada (3)")]
    [InlineData(" Bo\nb\t", "", "Bo b")]
    [InlineData("", "", "Player")]
    [InlineData("\r\n ", "Player", "Player (2)")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "", "abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrst (2)")]
    [InlineData("abcdefghijklmnopqrstuvw🏰z", "", "abcdefghijklmnopqrstuvw🏰")]
    [InlineData("Ünal\u0085", "", "Ünal")]
    public void A_lobby_name_is_clean_at_most_24_characters_and_unlike_those_taken(string logon, string taken, string expected)
    {
        // Splitting an empty string would give a list with one empty name, so a row without taken
        // names gets an empty list instead.
        var takenNames = taken.Length == 0 ? [] : taken.Split('|');
        Assert.Equal(expected, LobbyLines.NameFor(Encoding.UTF8.GetBytes(logon), takenNames));
    }

    [Fact]
    public void A_lobby_logon_that_is_not_utf8_is_read_as_iso_8859_1()
    {
        // In UTF-8, 0xDC opens a two-byte sequence, but "n" can't continue it, so decoding fails
        // and the bytes are read as ISO-8859-1, where 0xDC is "Ü".
        Assert.Equal("Ünal", LobbyLines.NameFor([0xDC, .. "nal"u8], []));
    }
}
