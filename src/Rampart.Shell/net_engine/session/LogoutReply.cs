namespace NetEngine.session;

/// <summary>The answer to a logout (the client never sends it).</summary>
public sealed class LogoutReply : TMessage
{
    public LogoutReply() : base(MessageType.LogoutReply) { }
}
