namespace NetEngine.session;

/// <summary>Ends a session (the client never sends it).</summary>
public sealed class LogoutRequest : TMessage
{
    public LogoutRequest() : base(MessageType.LogoutRequest) { }
}
