namespace NetEngine.session;

/// <summary>Unsubscribes from a topic; the payload is the topic.</summary>
public sealed class Unsubscribe : TMessage
{
    public Unsubscribe() : base(MessageType.Unsubscribe) { }
}
