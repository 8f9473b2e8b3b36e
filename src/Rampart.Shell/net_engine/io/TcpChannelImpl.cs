using NetEngine.session;

namespace NetEngine.io;

/// <summary>
/// One TCP session to a game server: builds the session messages from the caller's bytes, hands them to its
/// channel worker and keeps the callbacks, subscriptions, logon data and reply, error counter and latency.
/// Started once and stopped for good; a new session needs a new channel.
/// </summary>
public sealed class TcpChannelImpl : IChannel
{
    private static readonly ILogger logger = LogUtils.getLogger(typeof(TcpChannelImpl));

    public const int MAX_ERROR_CNT = 3;
    public const int MAX_OPCODE_LENGTH = 255;
    public const int MAX_TOPIC_LENGTH = short.MaxValue;

    private readonly string host;
    private readonly int port;
    private readonly ChannelMainWorker mainWorker;
    private readonly object errorCntLock = new();
    private readonly object latencyLock = new();
    private readonly object pingLock = new();
    private volatile int errorCnt;
    private long latency;
    private long pingSequence;
    private volatile byte[]? logonData;
    private volatile byte[]? logonResponseData;

    // Read by the worker thread without a lock: a registration takes effect for the next event.
    internal volatile OnOpen? onOpen;
    internal volatile OnClosed? onClosed;
    internal volatile OnRecv? onRecv;
    internal volatile OnLogon? onLogon;
    internal volatile OnPong? onPong;
    internal volatile OnFailed? onFailed;
    internal volatile OnRoomMsg? onRoomMsg;

    /// <summary>Topic text (ISO-8859-1) to its callback; locked while changed and while a publish is dispatched.</summary>
    internal readonly Dictionary<string, OnSubscribe> subscribes = [];

    /// <summary>A session to <paramref name="host"/>:<paramref name="port"/>; <paramref name="timeout"/> is the request time-out in seconds.</summary>
    public TcpChannelImpl(string host, int port, int timeout) : this(host, port, timeout, ChannelTiming.Default) { }

    internal TcpChannelImpl(string host, int port, int timeout, ChannelTiming timing)
    {
        this.host = host;
        this.port = port;
        mainWorker = new ChannelMainWorker(this, timeout, timing);
    }

    internal ChannelMainWorker worker => mainWorker;

    public void start(byte[]? logonData)
    {
        this.logonData = logonData;
        mainWorker.start(true);
    }

    public void disconnect() => mainWorker.disconnect();

    public void stop() => mainWorker.stop();

    public void pause() { }

    /// <summary>Sends a request; the new message index, or 0 when the connection is not ready yet.</summary>
    public int send(byte[] opCode, byte[] message, OnResponse? onResponse)
    {
        checkOpCode(opCode);
        ArgumentNullException.ThrowIfNull(message);
        return mainWorker.send(new Request { opCode = opCode, message = message }, onResponse);
    }

    public int sendRoomMsg(int roomID, int senderID, int receiverID, byte[] opCode, byte[] message, OnResponse? onResponse)
    {
        checkOpCode(opCode);
        ArgumentNullException.ThrowIfNull(message);
        var room = new RoomMsg
        {
            roomID = roomID,
            senderID = senderID,
            receiverID = receiverID,
            opCodeLength = opCode.Length & 0xFF,
            opCode = opCode,
            message = message,
        };
        return mainWorker.send(room, onResponse);
    }

    public bool cancel(int msgIdx) => mainWorker.cancel(msgIdx);

    public bool isPending(int msgIdx) => mainWorker.isPending(msgIdx);

    public void subscribe(byte[] topic, OnSubscribe? onSubscribe)
    {
        if (onSubscribe is null)
        {
            logger.warn("Subscribe handle not found!");
            return;
        }
        var text = topicText(topic);
        lock (subscribes) subscribes[text] = onSubscribe;
        mainWorker.send(new Subscribe { payload = topic }, null);
    }

    public void unSubscribe(byte[] topic)
    {
        var text = topicText(topic);
        lock (subscribes) subscribes.Remove(text);
        mainWorker.send(new Unsubscribe { payload = topic }, null);
    }

    public void publish(byte[] topic, byte[] message)
    {
        topicText(topic);
        ArgumentNullException.ThrowIfNull(message);
        var published = new Publish { topic = topic, message = message, topicLength = (short)topic.Length };
        if (logger.isDebugEnabled) logger.debug("publish:{0}", BinUtils.getHex(published.toBytes()));
        mainWorker.send(published, null);
    }

    public void ping()
    {
        lock (pingLock)
        {
            var next = new Ping { sequence = pingSequence++, timestamp = BinUtils.UnixTimeNow() };
            mainWorker.send(next, null);
        }
    }

    public void regist(OnLogon? onLogon) => this.onLogon = onLogon;
    public void regist(OnOpen? onOpen) => this.onOpen = onOpen;
    public void regist(OnClosed? onClosed) => this.onClosed = onClosed;
    public void regist(OnRecv? onRecv) => this.onRecv = onRecv;
    public void regist(OnRoomMsg? onRoomMsg) => this.onRoomMsg = onRoomMsg;
    public void regist(OnPong? onPong) => this.onPong = onPong;
    public void regist(OnFailed? onFailed) => this.onFailed = onFailed;

    /// <summary>The worker's error limit; 0 never gives up.</summary>
    public void setMaxErrCnt(int maxErrCnt) => mainWorker.MAX_ERR_CNT = maxErrCnt;

    /// <summary>Counts one script-side error; true (and back to 0) on every third.</summary>
    public bool addErrorCnt()
    {
        lock (errorCntLock)
        {
            errorCnt++;
            if (errorCnt < MAX_ERROR_CNT) return false;
            errorCnt = 0;
            return true;
        }
    }

    public int getErrorCnt()
    {
        lock (errorCntLock) return errorCnt;
    }

    public byte[]? getLogonData() => logonData;

    public void setLogonResponse(byte[]? rawData) => logonResponseData = rawData;

    public byte[]? getLogonResponse() => logonResponseData;

    public string getHost() => host;

    public int getPort() => port;

    public bool isConnect() => mainWorker.isConneted();

    public void setLatency(long value)
    {
        lock (latencyLock) latency = value;
    }

    public long getLatency()
    {
        lock (latencyLock) return latency;
    }

    // Checked here, on the caller's thread: a message the format cannot carry must fail for the caller,
    // not kill the connection's writer later.
    private static void checkOpCode(byte[] opCode)
    {
        ArgumentNullException.ThrowIfNull(opCode);
        if (opCode.Length > MAX_OPCODE_LENGTH)
            throw new ArgumentException($"an opcode is at most {MAX_OPCODE_LENGTH} bytes, this one has {opCode.Length}", nameof(opCode));
    }

    private static string topicText(byte[] topic)
    {
        ArgumentNullException.ThrowIfNull(topic);
        if (topic.Length > MAX_TOPIC_LENGTH)
            throw new ArgumentException($"a topic is at most {MAX_TOPIC_LENGTH} bytes, this one has {topic.Length}", nameof(topic));
        return BinUtils.fromBytes(topic);
    }
}
