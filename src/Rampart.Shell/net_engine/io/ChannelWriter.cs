using System.Buffers.Binary;
using System.Net.Sockets;
using NetEngine.core;
using NetEngine.session;
using NetEngine.utils;

namespace NetEngine.io;

/// <summary>
/// The thread that writes one connection's queued messages to its socket, one frame each (4-byte big-endian
/// length, then the message), in queue order.
/// </summary>
/// <remarks>
/// Once this writer has ended (a failed write, or stopped because its connection's read loop ended) its queue
/// is interrupted: <see cref="send"/> then refuses at once instead of waiting on a queue nobody drains. While
/// it runs, a full queue makes a sender wait at most <see cref="SEND_WAIT_MSEC"/>: a queue stays full only when
/// the socket itself cannot take more, and a frame must not freeze on that.
/// </remarks>
public sealed class ChannelWriter : EngineThread
{
    private static readonly ILogger logger = LogUtils.getLogger(typeof(ChannelWriter));

    public const int QUEUE_SIZE = 30;
    public const int SEND_WAIT_MSEC = 20;

    private readonly object _socketGate = new();
    private readonly IChannel channel;
    private readonly BlockingQueue<TMessage> sendQueue = new(QUEUE_SIZE);
    private Socket? socket;
    private byte[] frameBuffer = new byte[256];
    private volatile bool ended;

    public ChannelWriter(IChannel channel) => this.channel = channel;

    public void setSocket(Socket socket)
    {
        lock (_socketGate) this.socket = socket;
    }

    public Socket? getSocket()
    {
        lock (_socketGate) return socket;
    }

    /// <summary>Queues the message; false (nothing queued) when this writer has ended or its socket stays full.</summary>
    public bool send(TMessage rawData) => offer(rawData, SEND_WAIT_MSEC);

    /// <summary>Queues without waiting; false when this writer has ended or its queue is full.</summary>
    internal bool trySend(TMessage rawData) => offer(rawData, 0);

    private bool offer(TMessage message, int waitMsec)
    {
        if (ended) return false;
        try { return sendQueue.TryEnqueue(message, waitMsec); }
        catch (ThreadInterruptedException) { return false; }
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
                writeFrame(target, sendQueue.Dequeue());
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

    /// <summary>Encodes into a buffer kept across frames, so a frame costs no allocation.</summary>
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
