using System.Buffers.Binary;
using System.Net.Sockets;
using NetEngine.core;
using NetEngine.session;
using NetEngine.utils;
using Rampart.Engine;

namespace NetEngine.io;

/// <summary>
/// Writes one connection's messages to its socket, one frame each (4-byte big-endian length, then the
/// message), in the order they were handed over.
/// </summary>
/// <remarks>
/// <para>A small frame handed over while nothing is queued or being written, and while the socket can take it
/// at once, is written by the sending thread itself: waking the writer thread for it costs more than the
/// write (about half the round trip on loopback). Everything else goes through the queue to the writer thread,
/// which also takes over whenever the socket is slow, so a sender never blocks on the socket.</para>
/// <para>Once this writer has ended (a failed write, or stopped because its connection's read loop ended) its
/// queue is interrupted: <see cref="send"/> then refuses at once instead of waiting on a queue nobody drains.
/// While it runs, a full queue makes a sender wait until there is room, the main thread at most
/// <see cref="SEND_WAIT_MSEC"/>: a queue stays full only when the socket itself cannot take more, and a frame
/// must not freeze on that.</para>
/// </remarks>
public sealed class ChannelWriter : EngineThread
{
    private static readonly ILogger logger = LogUtils.getLogger(typeof(ChannelWriter));

    public const int QUEUE_SIZE = 30;
    public const int SEND_WAIT_MSEC = 20;

    /// <summary>Frames up to this size may be written by the sender when the socket reports room.</summary>
    public const int DIRECT_FRAME_LIMIT = 4096;

    private readonly object _socketGate = new();
    private readonly IChannel channel;
    private readonly BlockingQueue<TMessage> sendQueue = new(QUEUE_SIZE);
    private Socket? socket;
    private readonly object _writeGate = new();
    private byte[] frameBuffer = new byte[256];
    private volatile bool ended;
    // Under _writeGate: messages queued or being written by the writer thread, and whether any thread writes
    // now. A sender writes itself only when both say idle, so frames keep their hand-over order.
    private int queued;
    private bool writing;

    public ChannelWriter(IChannel channel) => this.channel = channel;

    public void setSocket(Socket socket)
    {
        lock (_socketGate) this.socket = socket;
    }

    public Socket? getSocket()
    {
        lock (_socketGate) return socket;
    }

    /// <summary>Queues the message; false (nothing queued) when this writer has ended, or on the main thread when its socket stays full.</summary>
    public bool send(TMessage rawData) =>
        offer(rawData, EngineHost.current is { isMainThread: true } ? SEND_WAIT_MSEC : Timeout.Infinite);

    /// <summary>Queues without waiting; false when this writer has ended or its queue is full.</summary>
    internal bool trySend(TMessage rawData) => offer(rawData, 0);

    /// <summary>Queues, waiting at most <see cref="SEND_WAIT_MSEC"/> for room, whatever the thread.</summary>
    internal bool sendBriefly(TMessage rawData) => offer(rawData, SEND_WAIT_MSEC);

    private bool offer(TMessage message, int waitMsec)
    {
        if (ended) return false;
        if (tryWriteDirectly(message, out var written)) return written;
        lock (_writeGate) queued++;
        bool accepted;
        try { accepted = sendQueue.TryEnqueue(message, waitMsec); }
        catch (ThreadInterruptedException) { accepted = false; }
        if (!accepted) lock (_writeGate) queued--;
        return accepted;
    }

    /// <summary>False when the message must go through the queue; else whether the write succeeded.</summary>
    private bool tryWriteDirectly(TMessage message, out bool written)
    {
        written = false;
        var target = getSocket();
        if (target is null) return false;
        lock (_writeGate)
        {
            if (writing || queued > 0) return false;
            writing = true;
        }
        try
        {
            if (message.encodedLength() + 4 > DIRECT_FRAME_LIMIT || !target.Poll(0, SelectMode.SelectWrite)) return false;
            writeFrame(target, message);
            written = true;
            return true;
        }
        catch (Exception ex)
        {
            // The same end as a failed write on the writer thread.
            logger.error("exception {0}", ex);
            ended = true;
            sendQueue.Interrupt();
            return true;
        }
        finally
        {
            lock (_writeGate)
            {
                writing = false;
                Monitor.PulseAll(_writeGate);
            }
        }
    }

    /// <summary>Writes <paramref name="rawData"/> as one frame with one blocking send.</summary>
    public void sendRaw(byte[] rawData)
    {
        var frame = new byte[4 + rawData.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, rawData.Length);
        rawData.CopyTo(frame, 4);
        var target = getSocket() ?? throw new InvalidOperationException("the writer has no socket");
        target.Send(frame);
    }

    public override void run()
    {
        try
        {
            var target = getSocket() ?? throw new InvalidOperationException("the writer has no socket");
            while (true)
            {
                var message = sendQueue.Dequeue();
                lock (_writeGate)
                {
                    while (writing) Monitor.Wait(_writeGate);
                    writing = true;
                }
                try { writeFrame(target, message); }
                finally
                {
                    lock (_writeGate)
                    {
                        writing = false;
                        queued--;
                        Monitor.PulseAll(_writeGate);
                    }
                }
                if (bStop) break;
            }
        }
        catch (Exception ex)
        {
            logger.error("exception {0}", ex);
        }
        finally
        {
            ended = true;
            sendQueue.Interrupt();
        }
    }

    /// <summary>Encodes into a buffer kept across frames (used by one writing thread at a time), so a frame costs no allocation.</summary>
    private void writeFrame(Socket target, TMessage message)
    {
        var length = message.encodedLength();
        if (frameBuffer.Length < 4 + length) frameBuffer = new byte[Math.Max(4 + length, frameBuffer.Length * 2)];
        BinaryPrimitives.WriteInt32BigEndian(frameBuffer, length);
        message.encodeTo(frameBuffer.AsSpan(4, length));
        target.Send(frameBuffer, 0, 4 + length, SocketFlags.None);
    }

    public override void stop()
    {
        base.stop();
        ended = true;
        sendQueue.Interrupt();
    }
}
