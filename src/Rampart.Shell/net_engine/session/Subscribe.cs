namespace NetEngine.session;

/// <summary>Subscribes to a topic; the payload is the topic.</summary>
public sealed class Subscribe : TMessage
{
    public Subscribe() : base(MessageType.Subscribe) { }
}
