namespace NetEngine.session;

/// <summary>The server's answer to the logon: the assigned user id and the logon response.</summary>
public sealed class LogonReply : TMessage
{
    public LogonReply() : base(MessageType.LogonReply) { }
}
