namespace NetEngine.session;

/// <summary>The answer to a request, paired with it by message index; its payload is the response body.</summary>
public sealed class Response : TMessage
{
    public Response() : base(MessageType.Response) { }
}
