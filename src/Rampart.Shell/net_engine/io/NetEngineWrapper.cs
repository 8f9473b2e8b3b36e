namespace NetEngine.io;

/// <summary>
/// One TCP session as the scripts use it. Texts travel as ISO-8859-1 bytes; every event the session reports on
/// a worker thread is queued here and handed to the scripts on the main thread by <see cref="MainThreadRunner"/>.
/// </summary>
/// <remarks>
/// A request sent on the main thread costs nothing beyond its message: the channel gets one response callback
/// for all of them, the script's callback waits here under the request's index, the queued response is a
/// reused task, and opcode texts are converted once. Both ends of that hand-over run on the main thread (the
/// send before any frame can deliver its response), so the index is always known before the response is
/// delivered. A request sent on another thread takes the general road: its callback travels with it.
/// </remarks>
public sealed class NetEngineWrapper : TaskProductor
{
    private static readonly ILogger logger = LogUtils.getLogger(typeof(NetEngineWrapper));
    private static readonly object locks = new();
    private static readonly List<NetEngineWrapper> engines = [];
    private static readonly byte[] saveOpCode = [1];
    private static readonly byte[] donotsaveOpCode = [0];

    private const int SPARE_TASKS = 16;
    private const int CACHED_OPCODES = 64;

    private readonly IChannel channel;
    private readonly Queue<UITask> actionList = new();
    // Delivered response tasks waiting for reuse; under the actionList lock.
    private readonly Stack<UITask> spareTasks = new();
    // The script's response callbacks of requests sent on the main thread, by index; its own monitor is its lock.
    private readonly Dictionary<int, OnResponse> responseCallbacks = [];
    private readonly OnResponse queueResponse;
    private readonly Action<UITask> deliverResponse;
    // Opcode texts as bytes; the arrays are only read (a message copies them when it is encoded).
    private readonly Dictionary<string, byte[]> opCodeBytes = new(StringComparer.Ordinal);

    /// <summary>A session to <paramref name="host"/>:<paramref name="port"/>; <paramref name="timeout"/> is the request time-out in seconds.</summary>
    public NetEngineWrapper(string host, int port, int timeout) : this(new TcpChannelImpl(host, port, timeout)) { }

    /// <summary>A session over <paramref name="channel"/> (tests give a channel with their own timings).</summary>
    internal static NetEngineWrapper OnChannel(IChannel channel) => new(channel);

    // Private, so that the scripting surface's constructors are only the public one.
    private NetEngineWrapper(IChannel channel)
    {
        this.channel = channel;
        queueResponse = queueResponseTask;
        deliverResponse = deliver;
        MainThreadRunner.Instance.registTaskProductor(this);
    }

    public void start(string? logonData)
    {
        lock (locks)
        {
            channel.start(toBytes(logonData));
            engines.Add(this);
        }
    }

    /// <summary>Ends the session for good; events already queued are still delivered.</summary>
    public void stop() => channel.stop();

    /// <summary>Closes the connection; the session reconnects and logs on again by itself.</summary>
    public void disconnect() => channel.disconnect();

    /// <summary>Sends a request; its message index, or 0 when the connection is not ready.</summary>
    public int send(string opCode, byte[] message, OnResponse? onResponse)
    {
        var opCodeData = opCodeToBytes(opCode);
        if (!heldHere(onResponse)) return channel.send(opCodeData, message, wrap(onResponse));
        return hold(channel.send(opCodeData, message, queueResponse), onResponse);
    }

    public void sendRoomMsg(int roomID, int senderID, int receiverID, bool save, byte[] message, OnResponse? onResponse)
    {
        var opCode = save ? saveOpCode : donotsaveOpCode;
        if (!heldHere(onResponse)) channel.sendRoomMsg(roomID, senderID, receiverID, opCode, message, wrap(onResponse));
        else hold(channel.sendRoomMsg(roomID, senderID, receiverID, opCode, message, queueResponse), onResponse);
    }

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
        lock (responseCallbacks) responseCallbacks.Remove(msgIdx);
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

    /// <summary><see cref="getTask"/> for scripts, which cannot hold a C# action: the action comes wrapped, to be run with <c>run()</c>.</summary>
    internal QueuedAction? getTaskForLua() => getTask() is { } action ? new QueuedAction(action) : null;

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

    // Main thread: both ends of the hand-over of a held callback must run there (see the remarks above).
    private static bool heldHere([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] OnResponse? onResponse) =>
        onResponse is not null && Rampart.Engine.EngineHost.current is { isMainThread: true };

    private int hold(int msgIdx, OnResponse onResponse)
    {
        if (msgIdx != 0) lock (responseCallbacks) responseCallbacks[msgIdx] = onResponse;
        return msgIdx;
    }

    // Worker side (channel worker or timer thread, under the channel's callback lock): queue only.
    private void queueResponseTask(bool done, byte[]? rawData, int msgIdx)
    {
        lock (actionList)
        {
            var task = spareTasks.TryPop(out var spare) ? spare : new UITask(deliverResponse);
            task.holdResponse(msgIdx, done, rawData);
            actionList.Enqueue(task);
        }
    }

    // Main thread, as the task's action.
    private void deliver(UITask task)
    {
        var (msgIdx, done, rawData) = (task.msgIdx, task.done, task.rawData);
        lock (actionList) recycle(task);
        OnResponse? onResponse;
        lock (responseCallbacks) responseCallbacks.Remove(msgIdx, out onResponse);
        onResponse?.Invoke(done, rawData, msgIdx);
    }

    // Under the actionList lock.
    private void recycle(UITask task)
    {
        if (!task.isResponse || spareTasks.Count >= SPARE_TASKS) return;
        task.release();
        spareTasks.Push(task);
    }

    private bool removeQueued(int msgIdx)
    {
        UITask? removed = null;
        var kept = actionList.Count;
        for (var i = 0; i < kept; i++)
        {
            var task = actionList.Dequeue();
            if (removed is null && task.msgIdx == msgIdx) removed = task;
            else actionList.Enqueue(task);
        }
        if (removed is not null) recycle(removed);
        return removed is not null;
    }

    private byte[] opCodeToBytes(string opCode)
    {
        ArgumentNullException.ThrowIfNull(opCode);
        lock (opCodeBytes)
        {
            if (opCodeBytes.TryGetValue(opCode, out var cached)) return cached;
            var bytes = BinUtils.toBytes(opCode);
            // A script that makes up opcodes as it goes must not grow the cache without end.
            if (opCodeBytes.Count < CACHED_OPCODES) opCodeBytes[opCode] = bytes;
            return bytes;
        }
    }

    private static byte[]? toBytes(string? text) => text is null ? null : BinUtils.toBytes(text);

    private static string? fromBytes(byte[]? data) => data is null ? null : BinUtils.fromBytes(data);
}
