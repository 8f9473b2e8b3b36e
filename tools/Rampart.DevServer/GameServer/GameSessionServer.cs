using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rampart.DevServer.GameServer;

/// <summary>
/// A game server on loopback speaking the session protocol: logon replies with a user id per connection,
/// request handlers by opcode (echo by default), server requests, topics, rooms and pongs, with switches for
/// the faults tests need (closing, held back or dropped replies, split frames, bad frames).
/// </summary>
public sealed class GameSessionServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly Thread acceptThread;
    private readonly object gate = new();
    private readonly List<GameConnection> live = [];
    // Connections whose reader still runs, whose counts are added up on asking; then the counts of those gone.
    private readonly HashSet<GameConnection> counting = [];
    private long receivedByGone;
    private long sentByGone;
    private int sessionsHeld;
    private int peakSessions;
    private readonly Dictionary<string, HashSet<GameConnection>> topics = [];
    private readonly Dictionary<int, HashSet<GameConnection>> rooms = [];
    private readonly ConcurrentDictionary<string, Func<ServerRequest, byte[]?>> handlers = new();
    private long lastUserId = 1000;
    // Replies held back by HoldReplies, oldest first; null while they go out at once.
    private List<(GameConnection connection, byte[] frame)>? held;
    private volatile bool disposed;

    /// <summary>Listens on 127.0.0.1 at <paramref name="port"/> (0: a free one, see <see cref="port"/>).</summary>
    public GameSessionServer(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        this.port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptThread = new Thread(acceptLoop) { IsBackground = true, Name = "GameSessionServer accept" };
        acceptThread.Start();
    }

    public int port { get; }

    /// <summary>The logon reply's payload for the client's logon data; the data itself by default.</summary>
    public Func<byte[], byte[]> LogonReply { get; set; } = data => data;

    /// <summary>
    /// Holds every reply and forward back (logon replies, responses, acknowledgements of room messages, pongs,
    /// fan-out) until the returned action is called, which sends the held ones in the order they were made; a test
    /// thus decides when a reply arrives instead of racing a delay.
    /// </summary>
    public Action HoldReplies()
    {
        lock (gate) held ??= [];
        return () =>
        {
            List<(GameConnection connection, byte[] frame)>? release;
            lock (gate)
            {
                release = held;
                held = null;
            }
            foreach (var (connection, frame) in release ?? []) connection.Send(frame);
        };
    }

    internal bool holdsReplies => Volatile.Read(ref held) is not null;

    /// <summary>Keeps <paramref name="frame"/> back while replies are held; false once they are not.</summary>
    internal bool Hold(GameConnection connection, byte[] frame)
    {
        lock (gate)
        {
            if (held is null) return false;
            held.Add((connection, frame));
            return true;
        }
    }

    /// <summary>Replies are not sent at all.</summary>
    public bool DropReplies { get; set; }

    /// <summary>Every frame is written one byte at a time.</summary>
    public bool SplitFrames { get; set; }

    /// <summary>Keep every received frame in <see cref="received"/> (switched off for benchmarks).</summary>
    public bool recordFrames { get; init; } = true;

    public ConcurrentQueue<ReceivedFrame> received { get; } = new();

    /// <summary>A room every session joins at its logon (the lobby of the dev stack); 0 for none.</summary>
    public int lobbyRoom { get; init; }

    /// <summary>
    /// The sessions held now and at most so far, and the frames received and written since the start. Each
    /// connection counts its own frames, so that counting costs no shared write per message; asking adds them up.
    /// </summary>
    public GameServerCounters counters
    {
        get
        {
            lock (gate)
            {
                var (got, wrote) = (receivedByGone, sentByGone);
                foreach (var connection in counting)
                {
                    got += connection.messagesReceived;
                    wrote += connection.messagesSent;
                }
                return new GameServerCounters(sessionsHeld, peakSessions, got, wrote);
            }
        }
    }

    /// <summary>Logged-on connections still open, oldest first.</summary>
    public GameConnection[] connections
    {
        get { lock (gate) return live.Where(c => c.userId != 0).ToArray(); }
    }

    /// <summary>Answers requests with this opcode through <paramref name="handler"/> (a null reply sends none).</summary>
    public void SetHandler(string opCode, Func<ServerRequest, byte[]?> handler) => handlers[opCode] = handler;

    public void JoinRoom(int roomId, GameConnection member)
    {
        lock (gate)
        {
            if (!rooms.TryGetValue(roomId, out var members)) rooms[roomId] = members = [];
            members.Add(member);
        }
    }

    /// <summary>Sends a publish (sender 0) to every subscriber of the topic.</summary>
    public void PublishFromServer(string topic, byte[] message)
    {
        var topicBytes = Encoding.Latin1.GetBytes(topic);
        var body = new byte[10 + topicBytes.Length + message.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(body.AsSpan(8), (short)topicBytes.Length);
        topicBytes.CopyTo(body, 10);
        message.CopyTo(body, 10 + topicBytes.Length);
        Publish(topic, body);
    }

    internal Func<ServerRequest, byte[]?>? HandlerFor(ReadOnlySpan<byte> opCode) =>
        handlers.IsEmpty ? null : handlers.GetValueOrDefault(Encoding.Latin1.GetString(opCode));

    internal long NextUserId() => Interlocked.Increment(ref lastUserId);

    internal void Record(ReceivedFrame frame) => received.Enqueue(frame);

    /// <summary>
    /// A connection has logged on: it is held as a session (unless it closed meanwhile) and joins the lobby under a
    /// name of its own, made from its logon data.
    /// </summary>
    internal void SessionOpened(GameConnection connection)
    {
        lock (gate)
        {
            if (connection.isClosed) return;
            connection.countedAsSession = true;
            peakSessions = Math.Max(peakSessions, ++sessionsHeld);
            if (lobbyRoom == 0) return;
            var taken = rooms.TryGetValue(lobbyRoom, out var members) ? members.Select(m => m.lobbyName).OfType<string>().ToArray() : [];
            connection.lobbyName = LobbyLines.NameFor(connection.logonData, taken);
            JoinRoom(lobbyRoom, connection);
        }
    }

    /// <summary>A connection's reader has ended and the connection is closed: its counts are final.</summary>
    internal void ReaderEnded(GameConnection connection)
    {
        lock (gate)
        {
            if (!counting.Remove(connection)) return;
            receivedByGone += connection.messagesReceived;
            sentByGone += connection.messagesSent;
        }
    }

    internal void Forget(GameConnection connection)
    {
        lock (gate)
        {
            if (live.Remove(connection) && connection.countedAsSession) sessionsHeld--;
            foreach (var members in topics.Values) members.Remove(connection);
            foreach (var members in rooms.Values) members.Remove(connection);
        }
    }

    internal void Subscribe(string topic, GameConnection connection)
    {
        lock (gate)
        {
            if (!topics.TryGetValue(topic, out var members)) topics[topic] = members = [];
            members.Add(connection);
        }
    }

    internal void Unsubscribe(string topic, GameConnection connection)
    {
        lock (gate)
            if (topics.TryGetValue(topic, out var members)) members.Remove(connection);
    }

    internal void Publish(string topic, byte[] body)
    {
        GameConnection[] targets;
        lock (gate) targets = topics.TryGetValue(topic, out var members) ? members.ToArray() : [];
        foreach (var target in targets) target.Forward(WireFormat.Publish, body);
    }

    /// <summary>
    /// The members a room message goes to: the one given as receiver, or with receiver 0 every member but the
    /// sender. Null when the sender is not in the room: only members may speak in it.
    /// </summary>
    internal GameConnection[]? RoomTargets(GameConnection sender, ReadOnlySpan<byte> body)
    {
        var roomId = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body);
        var receiverId = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body[8..]);
        lock (gate)
        {
            if (!rooms.TryGetValue(roomId, out var members) || !members.Contains(sender)) return null;
            return members.Where(target => receiverId == 0 ? target != sender : target.userId == receiverId).ToArray();
        }
    }

    /// <summary>Sends a room message to its targets; a line in the lobby carries the name the server gave its sender.</summary>
    internal void DeliverRoomMessage(GameConnection sender, GameConnection[] targets, byte[] body)
    {
        if (targets.Length == 0) return;
        var roomId = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body);
        if (roomId == lobbyRoom && sender.lobbyName is { } name) body = LobbyLines.Stamp(body, name);
        foreach (var target in targets) target.Forward(WireFormat.RoomMsg, body);
    }

    private void acceptLoop()
    {
        while (!disposed)
        {
            Socket socket;
            try { socket = listener.AcceptSocket(); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            var connection = new GameConnection(this, socket);
            lock (gate)
            {
                // Dispose copies the list under this lock after setting the flag: one accepted meanwhile closes here.
                if (disposed)
                {
                    connection.Close();
                    return;
                }
                live.Add(connection);
                counting.Add(connection);
            }
            new Thread(connection.Run) { IsBackground = true, Name = "GameSessionServer connection" }.Start();
        }
    }

    public void Dispose()
    {
        GameConnection[] all;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            all = live.ToArray();
        }
        listener.Stop();
        foreach (var connection in all) connection.Close();
    }
}
