namespace NetEngine.session;

/// <summary>Opens a session; its payload is the logon data the script passed.</summary>
public sealed class LogonRequest : TMessage
{
    public LogonRequest() : base(MessageType.LogonRequest) { }
}
