namespace NetEngine.io;

/// <summary>
/// One TCP session as the scripts use it. Texts travel as ISO-8859-1 bytes; every event the session reports on
/// a worker thread is queued here and handed to the scripts on the main thread by <see cref="MainThreadRunner"/>.
/// </summary>
public sealed class NetEngineWrapper : TaskProductor
{
    private static readonly ILogger logger = LogUtils.getLogger(typeof(NetEngineWrapper));
    private static readonly object locks = new();
    private static readonly List<NetEngineWrapper> engines = [];
    private static readonly byte[] saveOpCode = [1];
    private static readonly byte[] donotsaveOpCode = [0];

    private readonly IChannel channel;
    private readonly Queue<UITask> actionList = new();

    /// <summary>A session to <paramref name="host"/>:<paramref name="port"/>; <paramref name="timeout"/> is the request time-out in seconds.</summary>
    public NetEngineWrapper(string host, int port, int timeout) : this(new TcpChannelImpl(host, port, timeout)) { }

    internal NetEngineWrapper(IChannel channel)
    {
        this.channel = channel;
        MainThreadRunner.Instance.registTaskProductor(this);
    }

    public void start(string logonData)
    {
        lock (locks)
        {
            channel.start(toBytes(logonData) ?? []);
            engines.Add(this);
        }
    }

    /// <summary>Ends the session for good; events already queued are still delivered.</summary>
    public void stop() => channel.stop();

    /// <summary>Closes the connection; the session reconnects and logs on again by itself.</summary>
    public void disconnect() => channel.disconnect();

    /// <summary>Sends a request; its message index, or 0 when the connection is not ready.</summary>
    public int send(string opCode, byte[] message, OnResponse? onResponse) =>
        channel.send(toBytes(opCode)!, message, wrap(onResponse));

    public void sendRoomMsg(int roomID, int senderID, int receiverID, bool save, byte[] message, OnResponse? onResponse) =>
        channel.sendRoomMsg(roomID, senderID, receiverID, save ? saveOpCode : donotsaveOpCode, message, wrap(onResponse));

    /// <summary>Drops the request's callback, whether its response is still outstanding or already queued.</summary>
    public bool cancel(int msgIdx)
    {
        var cancelled = channel.cancel(msgIdx);
        lock (actionList)
        {
            if (cancelled) logger.debug("{0} task has been removed in Network list", msgIdx);
            else if (removeQueued(msgIdx)) logger.debug("found {0} task in UITask list, removed!", msgIdx);
            else logger.warn("{0} task not found in UI thread!", msgIdx);
        }
        return cancelled;
    }

    public bool isPending(int msgIdx) => channel.isPending(msgIdx);

    public void publish(string topic, byte[] message) => channel.publish(toBytes(topic)!, message);

    public void subscribe(string topic, OnSubscribe? onSubscribe)
    {
        OnSubscribe? wrapped = onSubscribe is null ? null : (topicBytes, rawData) => enqueue(0, () => onSubscribe(topicBytes, rawData));
        channel.subscribe(toBytes(topic)!, wrapped);
    }

    public void unsubscribe(string topic) => channel.unSubscribe(toBytes(topic)!);

    public void registOnChannelLogon(OnLogon? onLogon)
    {
        Rampart.Engine.Logging.ConsoleLog.Log("registOnChannelLogon:" + onLogon?.GetType().Name);
        channel.regist(onLogon is null ? null : (userId, rawData) =>
        {
            enqueue(0, () => onLogon(userId, rawData));
            logger.debug("onLogon has been added to action queue!");
        });
    }

    public void registOnChannelOpen(OnOpen? onOpen)
    {
        Rampart.Engine.Logging.ConsoleLog.Log("registOnChannelOpen:" + onOpen?.GetType().Name);
        channel.regist(onOpen is null ? null : result =>
        {
            enqueue(0, () => onOpen(result));
            logger.debug("OnOpen has been added to action queue!");
        });
    }

    public void registOnChannelClosed(OnClosed? onClosed)
    {
        channel.regist(onClosed is null ? null : new OnClosed(() => enqueue(0, () => onClosed())));
        logger.debug("OnClosed has been added to action queue!");
    }

    public void registOnChannelRecv(OnRecv? onRecv)
    {
        channel.regist(onRecv is null ? null : (opCode, rawData) =>
        {
            enqueue(0, () => onRecv(opCode, rawData));
            logger.debug("OnRecv has been added to action queue!");
        });
    }

    public void registOnRcvRoomMsg(OnRoomMsg? onRoomMsg)
    {
        channel.regist(onRoomMsg is null ? null : (roomID, senderID, receiverID, opCode, message) => enqueue(0, () =>
        {
            logger.debug("create onRoomMsg task, roomID:{0}, length:{1}", roomID, message.Length);
            onRoomMsg(roomID, senderID, receiverID, opCode, message);
        }));
    }

    public void registOnFailed(OnFailed? onFailed) =>
        channel.regist(onFailed is null ? null : new OnFailed(() => enqueue(0, () => onFailed())));

    public void registOnPong(OnPong? onPong) =>
        channel.regist(onPong is null ? null : (sequence, timestamp) => enqueue(0, () => onPong(sequence, timestamp)));

    public bool isConnected() => channel.isConnect();

    public void setMaxErrCnt(int maxErrCnt) => channel.setMaxErrCnt(maxErrCnt);

    public bool addErrorCnt() => channel.addErrorCnt();

    public int getErrorCnt() => channel.getErrorCnt();

    public string? getLogonData() => fromBytes(channel.getLogonData());

    public string? getLogonResponse() => fromBytes(channel.getLogonResponse());

    public string getHost() => channel.getHost();

    public int getPort() => channel.getPort();

    /// <summary>The oldest queued event's action, or null; called by the main-thread runner.</summary>
    public Action? getTask()
    {
        lock (actionList) return actionList.TryDequeue(out var task) ? task.action : null;
    }

    public static long getSystemTime() => BinUtils.UnixTimeNow();

    /// <summary>Stops every started session and takes it off the main-thread runner.</summary>
    public static void shutdown()
    {
        lock (locks)
        {
            var runner = MainThreadRunner.current;
            foreach (var engine in engines)
            {
                engine.stop();
                runner?.unregistTaskProductor(engine);
            }
            // Stopped sessions are done with: keeping them would only grow the list for the app's life.
            engines.Clear();
        }
    }

    // The response callback stays null when the script gave none: such a request is forgotten after its
    // resends instead of stopping the session.
    private OnResponse? wrap(OnResponse? onResponse) =>
        onResponse is null ? null : (done, rawData, msgIdx) => enqueue(msgIdx, () => onResponse(done, rawData, msgIdx));

    private void enqueue(int msgIdx, Action action)
    {
        var task = new UITask(msgIdx, action);
        lock (actionList) actionList.Enqueue(task);
    }

    private bool removeQueued(int msgIdx)
    {
        var found = false;
        var kept = actionList.Count;
        for (var i = 0; i < kept; i++)
        {
            var task = actionList.Dequeue();
            if (!found && task.msgIdx == msgIdx) found = true;
            else actionList.Enqueue(task);
        }
        return found;
    }

    private static byte[]? toBytes(string? text) => text is null ? null : BinUtils.toBytes(text);

    private static string? fromBytes(byte[]? data) => data is null ? null : BinUtils.fromBytes(data);
}
