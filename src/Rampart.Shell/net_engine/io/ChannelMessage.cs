using NetEngine.session;

namespace NetEngine.io;

/// <summary>A sent request kept so that the callback timer can resend it.</summary>
public sealed class ChannelMessage
{
    public const int CHANNEL_MESSAGE_RESEND_MAXTIMES = 3;

    public readonly int msgIndex;
    public readonly OnResponse? reqCallback;
    public readonly TMessage message;
    public int reconnectedTimes;

    public ChannelMessage(int msgIndex, OnResponse? reqCallback, TMessage message)
    {
        this.msgIndex = msgIndex;
        this.reqCallback = reqCallback;
        this.message = message;
    }
}
