using NetEngine.session;

namespace NetEngine.io;

/// <summary>
/// A sent request kept so that the callback timer can resend it. The channel worker reuses answered records
/// for later requests (see <see cref="reuse"/>), so no reference to one outlives its table entry.
/// </summary>
public sealed class ChannelMessage
{
    public const int CHANNEL_MESSAGE_RESEND_MAXTIMES = 3;

    public int msgIndex { get; private set; }
    public OnResponse? reqCallback { get; private set; }
    public TMessage message { get; private set; }
    public int reconnectedTimes;

    public ChannelMessage(int msgIndex, OnResponse? reqCallback, TMessage message)
    {
        this.msgIndex = msgIndex;
        this.reqCallback = reqCallback;
        this.message = message;
    }

    /// <summary>Turns this answered record into the record of another request.</summary>
    internal ChannelMessage reuse(int msgIndex, OnResponse? reqCallback, TMessage message)
    {
        this.msgIndex = msgIndex;
        this.reqCallback = reqCallback;
        this.message = message;
        reconnectedTimes = 0;
        return this;
    }
}
