using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Rampart.DevServer.GameServer;

/// <summary>
/// One client connection of the game server: a reader thread that logs the client on and answers its frames,
/// and locked writes so that other threads (fan-out, server requests, held-back replies) can send too.
/// </summary>
public sealed class GameConnection
{
    private readonly GameSessionServer server;
    private readonly Socket socket;
    private readonly object sendLock = new();
    private byte[] sendBuffer = new byte[4096];
    private byte[] recvBuffer = new byte[64 * 1024];
    private int nextRequestIndex;
    private int closeAfterFrames = -1;
    private volatile bool closed;
    // Counted by this connection alone (received by its reader, sent under the send lock), so that counting costs
    // no shared write per message; the server adds them up when it is asked.
    private long received;
    private long sent;

    internal GameConnection(GameSessionServer server, Socket socket)
    {
        this.server = server;
        this.socket = socket;
        socket.NoDelay = true;
    }

    /// <summary>The user id given in the logon reply; 0 before the logon.</summary>
    public long userId { get; private set; }

    /// <summary>The logon data the client sent.</summary>
    public byte[] logonData { get; private set; } = [];

    /// <summary>The name the server gave the session in its lobby (set under the server's lock); null without a lobby.</summary>
    public string? lobbyName { get; internal set; }

    public bool isClosed => closed;

    /// <summary>Whether the server counts this connection among the sessions it holds (set under the server's lock).</summary>
    internal bool countedAsSession { get; set; }

    /// <summary>Frames received and handled so far.</summary>
    internal long messagesReceived => Volatile.Read(ref received);

    /// <summary>Frames written so far.</summary>
    internal long messagesSent => Volatile.Read(ref sent);

    /// <summary>Closes the connection now.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        socket.Close();
        server.Forget(this);
    }

    /// <summary>Closes the connection once <paramref name="frames"/> more frames have been received.</summary>
    public void CloseAfterFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (frames == 0) Close();
        else Volatile.Write(ref closeAfterFrames, frames);
    }

    /// <summary>Sends a request of the server's own; returns its index (the client's acknowledgement carries it).</summary>
    public int SendRequest(string opCode, byte[] message)
    {
        var index = Interlocked.Increment(ref nextRequestIndex);
        Send(WireFormat.Frame(WireFormat.Request, userId, index, WireFormat.RequestBody(Encoding.Latin1.GetBytes(opCode), message)));
        return index;
    }

    /// <summary>Sends a frame whose type byte no client can decode.</summary>
    public void SendUnknownType() => Send(WireFormat.Frame(0x05, userId, 0, []));

    /// <summary>Sends a frame length of <paramref name="length"/> (2 MiB or more is refused by clients) and nothing after it.</summary>
    public void SendLength(int length)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, length);
        Send(bytes);
    }

    /// <summary>Writes raw bytes; byte by byte when the server splits frames. False when the connection is gone.</summary>
    public bool Send(ReadOnlySpan<byte> bytes)
    {
        lock (sendLock) return write(bytes);
    }

    private bool write(ReadOnlySpan<byte> bytes)
    {
        if (closed) return false;
        // Counted before it goes: a client that has the frame must find it counted.
        Volatile.Write(ref sent, sent + 1);
        try
        {
            if (server.SplitFrames)
                for (var i = 0; i < bytes.Length; i++) socket.Send(bytes.Slice(i, 1));
            else socket.Send(bytes);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            Volatile.Write(ref sent, sent - 1);
            Close();
            return false;
        }
    }

    /// <summary>Writes one frame built in the connection's own buffer (no allocation per reply).</summary>
    private void sendFrame(byte type, int msgIdx, ReadOnlySpan<byte> body)
    {
        if (server.holdsReplies && server.Hold(this, WireFormat.Frame(type, userId, msgIdx, body))) return;
        lock (sendLock)
        {
            var needed = 4 + WireFormat.HeaderLength + body.Length;
            if (sendBuffer.Length < needed) sendBuffer = new byte[Math.Max(needed, sendBuffer.Length * 2)];
            var length = WireFormat.WriteFrame(sendBuffer, type, userId, msgIdx, body);
            write(sendBuffer.AsSpan(0, length));
        }
    }

    internal void Run()
    {
        var start = 0;
        var end = 0;
        try
        {
            while (!closed)
            {
                // Whole frames first, then read more.
                while (end - start >= 4)
                {
                    var length = BinaryPrimitives.ReadInt32BigEndian(recvBuffer.AsSpan(start));
                    if (length < WireFormat.HeaderLength || length >= WireFormat.MaxFrameLength) return;
                    if (end - start < 4 + length) break;
                    // Counted before the frame is handled: a test that sets the count once it has the reply to a
                    // frame must not see that frame counted afterwards.
                    var lastFrame = Interlocked.Decrement(ref closeAfterFrames) == 0;
                    Volatile.Write(ref received, received + 1);
                    if (!handle(recvBuffer.AsSpan(start + 4, length))) return;
                    start += 4 + length;
                    if (lastFrame) return;
                }
                if (start == end) start = end = 0;
                if (end == recvBuffer.Length)
                {
                    if (start > 0)
                    {
                        Buffer.BlockCopy(recvBuffer, start, recvBuffer, 0, end - start);
                        end -= start;
                        start = 0;
                    }
                    else Array.Resize(ref recvBuffer, recvBuffer.Length * 2);
                }
                var got = socket.Receive(recvBuffer, end, recvBuffer.Length - end, SocketFlags.None);
                if (got == 0) return;
                end += got;
            }
        }
        // A failing handler closes its connection; it must not take the process down.
        catch (Exception) { }
        finally
        {
            Close();
            // Closed first: nothing is written after this, so the count the server keeps is final.
            lock (sendLock) server.ReaderEnded(this);
        }
    }

    /// <summary>Answers one message; false ends the connection.</summary>
    private bool handle(ReadOnlySpan<byte> message)
    {
        var type = message[0];
        var msgIdx = BinaryPrimitives.ReadInt32BigEndian(message[9..]);
        var body = message[WireFormat.HeaderLength..];
        if (server.recordFrames)
            server.Record(new ReceivedFrame(userId, type, BinaryPrimitives.ReadInt64BigEndian(message[1..]), msgIdx, body.ToArray()));
        if (userId == 0)
        {
            if (type != WireFormat.LogonRequest) return false;
            logonData = body.ToArray();
            userId = server.NextUserId();
            server.SessionOpened(this);
            sendFrame(WireFormat.LogonReply, 0, server.LogonReply(logonData));
            return true;
        }
        switch (type)
        {
            case WireFormat.Request:
                answerRequest(body, msgIdx);
                break;
            case WireFormat.Subscribe:
                server.Subscribe(Encoding.Latin1.GetString(body), this);
                break;
            case WireFormat.Unsubscribe:
                server.Unsubscribe(Encoding.Latin1.GetString(body), this);
                break;
            case WireFormat.Publish:
                server.Publish(Encoding.Latin1.GetString(WireFormat.PublishTopic(body)), WireFormat.StampPublishSender(body, userId));
                break;
            case WireFormat.RoomMsg:
                // Checked before the acknowledgement: a body too short for its ids ends the connection.
                var roomBody = WireFormat.StampRoomSender(body, userId);
                var targets = server.RoomTargets(this, roomBody);
                // Acknowledged either way, so that the client neither resends it nor gives up on the session; a
                // refusal says why in the response, an empty response means it went to the room.
                if (!server.DropReplies) sendFrame(WireFormat.Response, msgIdx, targets is null ? NotInRoom(roomBody) : []);
                if (targets is not null) server.DeliverRoomMessage(this, targets, roomBody);
                break;
            case WireFormat.Ping:
                if (!server.DropReplies) sendFrame(WireFormat.Pong, 0, body);
                break;
        }
        return true;
    }

    private void answerRequest(ReadOnlySpan<byte> body, int msgIdx)
    {
        if (server.DropReplies) return;
        var opCodeLength = Math.Min(body[0], body.Length - 1);
        var opCode = body.Slice(1, opCodeLength);
        var message = body[(1 + opCodeLength)..];
        var handler = server.HandlerFor(opCode);
        if (handler is null)
        {
            sendFrame(WireFormat.Response, msgIdx, message);
            return;
        }
        var reply = handler(new ServerRequest(this, Encoding.Latin1.GetString(opCode), message.ToArray(), msgIdx));
        if (reply is not null) sendFrame(WireFormat.Response, msgIdx, reply);
    }

    /// <summary>The response to a room message from a session that is not in its room.</summary>
    internal static byte[] NotInRoom(ReadOnlySpan<byte> roomBody) =>
        Encoding.Latin1.GetBytes($"refused: not in room {BinaryPrimitives.ReadInt32BigEndian(roomBody)}");

    /// <summary>Sends a frame from another connection's thread (fan-out).</summary>
    internal void Forward(byte type, ReadOnlySpan<byte> body) => sendFrame(type, 0, body);
}
