using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using NetEngine.core;
using NetEngine.session;
using NetEngine.utils;

namespace NetEngine.io;

/// <summary>
/// The thread that owns one TCP session: look-up, connect, logon, writer start, read and dispatch, reconnect,
/// until stopped or out of errors. All channel callbacks run on this thread (response time-outs on the timer's).
/// </summary>
/// <remarks>
/// <para>Locks: <c>writerLock</c> guards the writer and the connected flag and is never held while taking the
/// <c>reqCallbacks</c> monitor, which guards the pending callbacks, the sent-message table and the timer's
/// buckets. So a response callback (run under <c>reqCallbacks</c>) may itself send: such a send waits at most
/// <see cref="ChannelWriter.SEND_WAIT_MSEC"/> for room in a full queue (the request then waits for its resend),
/// and <see cref="stop"/> never waits for that monitor.</para>
/// <para>Sessions that keep ending before they have lived a while (a server that accepts the logon and then
/// sends garbage) are reconnected with an exponential, jittered back-off, so such a server is not hammered.</para>
/// </remarks>
public sealed class ChannelMainWorker : EngineThread
{
    private static readonly ILogger logger = LogUtils.getLogger(typeof(ChannelMainWorker));

    public const int delayPeriod = 3000;
    public const int RECV_BUFFER_SIZE = 2097152;

    /// <summary>Requests handed to the writer and registered for a response, kept for resending; this session's only.</summary>
    internal readonly Dictionary<long, ChannelMessage> channelMessages = [];

    private readonly TcpChannelImpl channel;
    private readonly object writerLock = new();
    private readonly Dictionary<long, OnResponse?> reqCallbacks = [];
    // Answered records, reused for the next requests so that a request costs no record of its own; under reqCallbacks.
    private readonly Stack<ChannelMessage> spareMessages = new();
    private const int SPARE_MESSAGES = 16;
    private readonly CallbackTimer callbackTimer;
    private readonly int retryDelayMsec;
    private readonly ChannelTiming timing;
    // Sessions in a row that ended before they lived timing.healthySessionMsec; worker thread only.
    private int shortSessions;
    private readonly byte[] lengthBytes = new byte[4];
    // Received bytes not yet taken by the read loop: one receive usually brings a whole frame or more.
    private readonly byte[] recvBuffer = new byte[64 * 1024];
    private int recvStart;
    private int recvEnd;
    private bool isConnected;
    private IPAddress[] addressPool = [];
    private int addressIndex;
    private volatile Socket? socket;
    private volatile ChannelWriter? writer;
    private int msgIndex = 1;
    private long userId;
    public volatile int MAX_ERR_CNT;
    private volatile int errCnt;

    public ChannelMainWorker(TcpChannelImpl channel, int timeout) : this(channel, timeout, ChannelTiming.Default) { }

    internal ChannelMainWorker(TcpChannelImpl channel, int timeout, ChannelTiming timing)
    {
        this.channel = channel;
        retryDelayMsec = timing.retryDelayMsec;
        this.timing = timing;
        callbackTimer = new CallbackTimer(reqCallbacks, timeout, channel, this, timing.tickMsec);
    }

    internal CallbackTimer timer => callbackTimer;

    /// <summary>True while the request is kept for resending.</summary>
    internal bool holdsMessage(long index)
    {
        lock (reqCallbacks) return channelMessages.ContainsKey(index);
    }

    /// <summary>The user id of the last logon reply; 0 before.</summary>
    public long getUserId() => Interlocked.Read(ref userId);

    public override void run()
    {
        logger.debug("Channel worker is running.");
        callbackTimer.start();
        lookup();
        while (!bStop)
        {
            if (!connect())
            {
                if (errCnt >= MAX_ERR_CNT) break;
                continue;
            }
            lock (writerLock) isConnected = true;
            if (logon() is not { } reply)
            {
                // Not connected any more: the connection is closed and the session ends here.
                endConnection();
                incErrCode();
                break;
            }
            errCnt = 0;
            logger.debug("connected, reset error count.");
            startWriteLoop();
            var began = Environment.TickCount64;
            // Told once the writer runs, so what onLogon sends (a subscription, a first request) goes out.
            notifyLogon(reply);
            channel.ping();
            runReadLoop();
            endConnection();
            try { channel.onClosed?.Invoke(); }
            catch (Exception ex) { logger.error("exception:{0}", ex); }
            backOff(Environment.TickCount64 - began);
        }
        logger.debug("ChannelMainWorker will quit:{0}, errCnt:{1}", bStop, errCnt);
        // Here as well as in stop(), which leaves it to this thread when a callback holds the monitor.
        dropPending();
        try { channel.onFailed?.Invoke(); }
        catch (Exception ex) { logger.error("exception while call onFailed(): {0}", ex); }
        channel.stop();
    }

    /// <summary>
    /// After a session that ended early, waits before the next connection: nothing after the first such session
    /// (a dropped connection is taken up again at once), then the retry delay doubled per further one up to the
    /// maximum, each wait a random 50–100 % of that. A session that lived a while starts the count again.
    /// </summary>
    private void backOff(long livedMsec)
    {
        if (livedMsec >= timing.healthySessionMsec)
        {
            shortSessions = 0;
            return;
        }
        shortSessions++;
        if (shortSessions < 2 || bStop) return;
        var wait = Math.Min((long)retryDelayMsec << Math.Min(shortSessions - 2, 20), timing.maxBackoffMsec);
        var jittered = (int)(wait / 2 + Random.Shared.NextInt64(wait / 2 + 1));
        logger.warn("session {0} ended after {1} ms, {2} in a row; reconnecting in {3} ms", channel.getHost(), livedMsec, shortSessions, jittered);
        pause(jittered);
    }

    private void lookup()
    {
        while (!bStop)
        {
            try
            {
                var addresses = Dns.GetHostAddresses(channel.getHost());
                if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
                addressPool = addresses;
                return;
            }
            catch (Exception ex)
            {
                logger.error("exception {0}", ex);
                logger.warn("Lookup address failed!");
                if (!incErrCode()) return;
                pause(retryDelayMsec);
            }
        }
    }

    private bool connect()
    {
        while (true)
        {
            if (bStop) return false;
            if (connectOnce())
            {
                var onOpen = channel.onOpen;
                if (onOpen is null) logger.warn("onOpen not found, ignore.");
                else
                {
                    try { onOpen(true); }
                    catch (Exception ex)
                    {
                        logger.error("exception:{0}", ex);
                        incErrCode();
                    }
                }
                logger.info("connect return.");
                return true;
            }
            logger.error("Connect failed, wait for a while.");
            try { channel.onOpen?.Invoke(false); }
            catch (Exception ex) { logger.error("exception:{0}", ex); }
            if (incErrCode()) pause(retryDelayMsec);
            else logger.debug("error count is enough!");
        }
    }

    private bool connectOnce()
    {
        if (addressPool.Length == 0) return false;
        addressIndex = addressIndex + 1 < addressPool.Length ? addressIndex + 1 : 0;
        var address = addressPool[addressIndex];
        Socket? attempt = null;
        try
        {
            attempt = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // Published before connecting, so that stop() can abort a connect that hangs.
            socket = attempt;
            if (bStop) return false;
            attempt.Connect(address, channel.getPort());
            if (!attempt.Connected)
            {
                logger.info("Can not connect to {0} :{1}", channel.getHost(), channel.getPort());
                return false;
            }
            logger.debug("Connection has bee established!");
            attempt.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            logger.info("Connected to {0}:{1}", channel.getHost(), channel.getPort());
            if (bStop) return false;
            attempt = null;
            return true;
        }
        catch (Exception ex)
        {
            logger.error("exception {0}", ex);
            return false;
        }
        finally
        {
            if (attempt is not null) closeSocket(attempt);
        }
    }

    /// <summary>Counts one error; false when the limit is reached and the worker must stop.</summary>
    private bool incErrCode()
    {
        errCnt++;
        if (MAX_ERR_CNT == 0)
        {
            logger.debug("ignore error count.");
            return true;
        }
        if (errCnt >= MAX_ERR_CNT)
        {
            logger.error("too many errors:{0}, stopped！", errCnt);
            bStop = true;
            return false;
        }
        logger.warn("error count increased to {0}", errCnt);
        return true;
    }

    /// <summary>Sends the logon request and reads its reply directly on the socket, before any writer exists; null when it failed.</summary>
    private TMessage? logon()
    {
        var target = socket;
        if (target is null) return null;
        try
        {
            var request = new LogonRequest { userId = 0, msgIdx = 0, payload = channel.getLogonData() };
            var bytes = request.toBytes();
            target.Send(BinUtils.toByteArray(bytes.Length));
            target.Send(bytes);

            var replyLength = new byte[4];
            var read = Receive(target, replyLength, 0, 4, 0);
            if (read != 4)
            {
                logger.error("read package length failed for logon reply length. read:{0}", read);
                return null;
            }
            var length = BinUtils.toIntValue(replyLength);
            if (length is < 0 or >= RECV_BUFFER_SIZE)
            {
                logger.error("message too big, length:{0}", length);
                return null;
            }
            var body = new byte[length];
            read = Receive(target, body, 0, length, 0);
            if (read < length)
            {
                logger.error("read package length failed for logon reply. read:{0},tragetLen:{1}", read, length);
                return null;
            }
            var reply = MessageFactory.fromBytes(body);
            Interlocked.Exchange(ref userId, reply.userId);
            channel.setLogonResponse(reply.payload);
            return reply;
        }
        catch (Exception ex)
        {
            // A broken logon ends the session through onFailed like any other failure.
            logger.error("exception:{0}", ex);
            return null;
        }
    }

    private void notifyLogon(TMessage reply)
    {
        var onLogon = channel.onLogon;
        if (onLogon is null)
        {
            logger.warn("callback not registed, ignore {0}", reply);
            return;
        }
        try { onLogon(reply.userId, reply.payload!); }
        catch (Exception ex) { logger.error("exception:{0}", ex); }
    }

    /// <summary>
    /// Receives until <paramref name="size"/> bytes arrived, the peer closed, or a socket error; returns the
    /// count. A non-zero <paramref name="timeout"/> (ms) fails with "Timeout." once exceeded.
    /// </summary>
    public static int Receive(Socket socket, byte[] buffer, int offset, int size, int timeout)
    {
        var started = Environment.TickCount64;
        var received = 0;
        while (received < size)
        {
            if (timeout != 0 && Environment.TickCount64 - started > timeout) throw new TimeoutException("Timeout.");
            try
            {
                var got = socket.Receive(buffer, offset + received, size - received, SocketFlags.None);
                if (got == 0) return received;
                received += got;
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.WouldBlock or SocketError.IOPending or SocketError.NoBufferSpaceAvailable)
            {
                Thread.Sleep(30);
            }
            catch (SocketException ex)
            {
                logger.error("exception {0}", ex);
                return received;
            }
        }
        return received;
    }

    private void startWriteLoop()
    {
        lock (writerLock)
        {
            var next = new ChannelWriter(channel);
            next.setSocket(socket!);
            next.start(true);
            writer = next;
        }
    }

    private void runReadLoop()
    {
        var target = socket!;
        recvStart = recvEnd = 0;
        var dispatching = false;
        try
        {
            while (!bStop)
            {
                var read = fill(target, lengthBytes, 4);
                if (read != 4)
                {
                    logger.error("failed to read package length:{0}", read);
                    break;
                }
                var length = BinaryPrimitives.ReadInt32BigEndian(lengthBytes);
                if (length >= RECV_BUFFER_SIZE)
                {
                    logger.error("message too big, length:{0}", length);
                    logger.error("{0}", BinUtils.getHex(lengthBytes));
                    break;
                }
                var message = readMessage(target, length);
                if (message is null)
                {
                    logger.error("connection borken, break!");
                    logger.error("can not read enougth data, connection failed!");
                    break;
                }
                dispatching = true;
                process(message);
                dispatching = false;
            }
        }
        catch (Exception ex)
        {
            // A frame that does not decode is the peer's fault: one line, no stack trace. A callback that throws
            // is a fault of the app's own code, whose stack trace says where.
            if (dispatching) logger.error("exception:{0}", ex);
            else logger.error("exception:{0}", $"{ex.GetType().Name}: {ex.Message}");
        }
        logger.warn("Reading loop is broken!");
    }

    /// <summary>
    /// Reads and decodes a message of <paramref name="length"/> bytes; null when the peer closed first. A
    /// message that fits the receive buffer is decoded where it lies, without a copy of its own.
    /// </summary>
    private TMessage? readMessage(Socket target, int length)
    {
        if (length > recvBuffer.Length)
        {
            var frame = new byte[length];
            return fill(target, frame, length) < length ? null : MessageFactory.fromBytes(frame, 0);
        }
        if (recvEnd - recvStart < length)
        {
            Buffer.BlockCopy(recvBuffer, recvStart, recvBuffer, 0, recvEnd - recvStart);
            recvEnd -= recvStart;
            recvStart = 0;
            while (recvEnd < length)
            {
                var got = target.Receive(recvBuffer, recvEnd, recvBuffer.Length - recvEnd, SocketFlags.None);
                if (got == 0) return null;
                recvEnd += got;
            }
        }
        var message = MessageFactory.decode(recvBuffer.AsSpan(recvStart, length));
        recvStart += length;
        return message;
    }

    /// <summary>Reads <paramref name="count"/> bytes into <paramref name="into"/>; fewer when the peer closed.</summary>
    private int fill(Socket target, byte[] into, int count)
    {
        var copied = 0;
        while (copied < count)
        {
            if (recvStart == recvEnd)
            {
                // A large remainder goes straight into the frame instead of through the buffer.
                if (count - copied >= recvBuffer.Length)
                {
                    var direct = target.Receive(into, copied, count - copied, SocketFlags.None);
                    if (direct == 0) return copied;
                    copied += direct;
                    continue;
                }
                recvStart = 0;
                recvEnd = target.Receive(recvBuffer, 0, recvBuffer.Length, SocketFlags.None);
                if (recvEnd == 0) return copied;
            }
            var take = Math.Min(count - copied, recvEnd - recvStart);
            Buffer.BlockCopy(recvBuffer, recvStart, into, copied, take);
            recvStart += take;
            copied += take;
        }
        return copied;
    }

    /// <summary>
    /// Closes the connection whose read loop ended and stops its writer: the server must not go on getting
    /// frames on a connection the client no longer reads, and sends until the next logon are refused at once.
    /// </summary>
    private void endConnection()
    {
        lock (writerLock)
        {
            isConnected = false;
            writer?.stop();
        }
        var ended = socket;
        if (ended is not null) closeSocket(ended);
    }

    private void process(TMessage msg)
    {
        if (logger.isDebugEnabled) logger.debug("process:{0}, length: {1}", msg, msg.payload?.Length ?? 0);
        switch (msg)
        {
            case LogoutRequest or LogoutReply:
                logger.warn("Not supported:{0}", msg);
                break;
            case Request request:
                var onRecv = channel.onRecv;
                if (onRecv is null)
                {
                    logger.warn("callback not registed, ignore {0}", msg);
                    break;
                }
                onRecv(request.opCode, request.payload!);
                send(new Response { msgIdx = request.msgIdx }, null);
                break;
            case Response response:
                processResponse(response);
                break;
            case Publish publish:
                var topic = BinUtils.fromBytes(publish.topic!);
                lock (channel.subscribes)
                {
                    if (channel.subscribes.TryGetValue(topic, out var onSubscribe)) onSubscribe(publish.topic!, publish.message!);
                    else logger.warn("Sub Callback for {0} not found!", topic);
                }
                break;
            case RoomMsg room:
                var onRoomMsg = channel.onRoomMsg;
                if (onRoomMsg is null)
                {
                    logger.error("OnRoomMsg has not been registered!");
                    break;
                }
                try
                {
                    if (logger.isDebugEnabled) logger.debug("roomid:{0}, raw:{1}", room.roomID, BinUtils.getHex(room.message!));
                    onRoomMsg(room.roomID, room.senderID, room.receiverID, room.opCode, room.message!);
                }
                catch (Exception ex) { logger.error("exception while handle OnRoomMsg:{0}", ex); }
                break;
            case Pong pong:
                var latency = (BinUtils.UnixTimeNow() - pong.timestamp) / 2;
                channel.setLatency(latency);
                if (logger.isDebugEnabled) logger.debug("get pong and set latency to {0}", latency);
                var onPong = channel.onPong;
                if (onPong is null)
                {
                    logger.debug("onPong not found, ignore.");
                    break;
                }
                try { onPong(pong.sequence, pong.timestamp); }
                catch (Exception ex) { logger.error("exception in {0}", ex); }
                break;
        }
    }

    private void processResponse(Response response)
    {
        long index = response.msgIdx;
        lock (reqCallbacks)
        {
            if (channelMessages.Remove(index, out var answered) && spareMessages.Count < SPARE_MESSAGES) spareMessages.Push(answered);
            // The entry goes in every case: a request sent without a callback is no longer pending either.
            if (reqCallbacks.Remove(index, out var callback) && callback is not null) callback(true, response.payload, response.msgIdx);
            else logger.warn("callback not found for: {0}", response);
        }
    }

    /// <summary>
    /// Hands a message to the current writer and returns its index (0 before the first logon and once the session
    /// is stopped, when nothing is registered or queued). A request or room message gets the next index and its
    /// callback is registered with the timer. While the connection is down the message is not queued: a registered
    /// request is resent by the timer once a new connection is up (or times out), anything else is dropped with a
    /// warning.
    /// </summary>
    public int send(TMessage msg, OnResponse? onResponse)
    {
        ChannelWriter? current;
        lock (writerLock)
        {
            current = writer;
            if (current is null)
            {
                logger.warn("connection is not ready, ignore.");
                return 0;
            }
            // A stopped session sends nothing and never times anything out: an index would promise a callback.
            if (bStop)
            {
                logger.warn("session is stopped, ignore {0}", msg);
                return 0;
            }
        }
        var registered = initMessage(msg, onResponse);
        // From inside a response callback (this thread holds the callbacks monitor) a full queue is not waited
        // for: the timer and stop() need that monitor, so an endless wait would freeze the whole session.
        if (!(Monitor.IsEntered(reqCallbacks) ? current.sendBriefly(msg) : current.send(msg)))
        {
            if (!registered) logger.warn("connection is down, dropped {0}", msg);
            else if (logger.isDebugEnabled) logger.debug("connection is down, {0} waits for its resend", msg);
        }
        return msg.msgIdx;
    }

    /// <summary>Sets index and user id; true when the message was registered for a response.</summary>
    private bool initMessage(TMessage msg, OnResponse? onResponse)
    {
        var ownUserId = getUserId();
        switch (msg)
        {
            case Request or RoomMsg when msg.msgIdx == 0:
                msg.msgIdx = Interlocked.Increment(ref msgIndex) - 1;
                lock (reqCallbacks)
                {
                    reqCallbacks[msg.msgIdx] = onResponse;
                    callbackTimer.add(msg.msgIdx);
                    channelMessages[msg.msgIdx] = spareMessages.TryPop(out var spare)
                        ? spare.reuse(msg.msgIdx, onResponse, msg)
                        : new ChannelMessage(msg.msgIdx, onResponse, msg);
                }
                msg.userId = ownUserId;
                return true;
            case Publish publish:
                publish.senderID = ownUserId;
                if (logger.isDebugEnabled) logger.debug("set userid {0} to publish", ownUserId);
                break;
            case Response:
                if (logger.isDebugEnabled) logger.debug("response:{0}", msg);
                break;
            default:
                msg.msgIdx = 0;
                break;
        }
        msg.userId = ownUserId;
        return false;
    }

    /// <summary>Hands a kept request to the current writer again (never waiting: the timer holds the callbacks lock).</summary>
    public int resend(ChannelMessage cMessage)
    {
        cMessage.reconnectedTimes++;
        var current = writer;
        if ((current is null || !current.trySend(cMessage.message)) && logger.isDebugEnabled)
            logger.debug("writer is not running, not resent now: {0}", cMessage.message);
        return cMessage.msgIndex;
    }

    public bool cancel(int msgIdx)
    {
        lock (reqCallbacks)
        {
            if (reqCallbacks.Remove(msgIdx))
            {
                logger.debug("cancel {0} done!", msgIdx);
                return true;
            }
        }
        logger.debug("cancel {0} failed!", msgIdx);
        return false;
    }

    public bool isPending(int msgIdx)
    {
        lock (reqCallbacks) return reqCallbacks.ContainsKey(msgIdx);
    }

    public bool isConneted()
    {
        lock (writerLock) return isConnected;
    }

    /// <summary>Closes the connection; the worker then reconnects and logs on again.</summary>
    public void disconnect()
    {
        var current = socket;
        if (current is not null) closeSocket(current);
    }

    /// <summary>
    /// Ends the session for good; safe to repeat and to call from any thread (never waits on one). Requests still
    /// waiting are dropped and their callbacks told "not done" once, here when the callbacks monitor is free at
    /// once, else by the worker thread as it quits.
    /// </summary>
    public override void stop()
    {
        base.stop();
        callbackTimer.stop();
        lock (writerLock) writer?.stop();
        disconnect();
        if (!Monitor.TryEnter(reqCallbacks)) return;
        KeyValuePair<long, OnResponse?>[] dropped;
        try { dropped = takePending(); }
        finally { Monitor.Exit(reqCallbacks); }
        notifyDropped(dropped);
    }

    private void dropPending()
    {
        KeyValuePair<long, OnResponse?>[] dropped;
        lock (reqCallbacks) dropped = takePending();
        notifyDropped(dropped);
    }

    /// <summary>Forgets every waiting request; the callbacks monitor is held.</summary>
    private KeyValuePair<long, OnResponse?>[] takePending()
    {
        KeyValuePair<long, OnResponse?>[] dropped = [.. reqCallbacks];
        reqCallbacks.Clear();
        channelMessages.Clear();
        callbackTimer.clear();
        return dropped;
    }

    /// <summary>Tells each dropped request's callback "not done"; each was taken out once, so each hears it once.</summary>
    private static void notifyDropped(KeyValuePair<long, OnResponse?>[] dropped)
    {
        foreach (var (index, callback) in dropped)
        {
            try { callback?.Invoke(false, null, (int)index); }
            catch (Exception ex) { logger.error("exception:{0}", ex); }
        }
    }

    private static void closeSocket(Socket target)
    {
        try
        {
            // Shutdown first: it also wakes a receive blocked on another thread.
            if (target.Connected) target.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        try { target.Close(); }
        catch (Exception ex) { logger.error("exception while close socket:{0}", ex); }
    }
}
