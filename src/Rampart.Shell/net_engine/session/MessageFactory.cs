namespace NetEngine.session;

/// <summary>Turns a received message into its message object.</summary>
public static class MessageFactory
{
    public static TMessage fromBytes(byte[] rawData) => fromBytes(rawData, 0);

    /// <summary>The type byte is read at <paramref name="offset"/>; the message itself always starts at index 0.</summary>
    public static TMessage fromBytes(byte[] rawData, int offset) => create(rawData[offset]).fromByte(rawData);

    /// <summary>Decodes a message lying in a larger buffer, without copying it out first.</summary>
    internal static TMessage decode(ReadOnlySpan<byte> rawData) => create(rawData[0]).decode(rawData);

    private static TMessage create(byte type) =>
        (MessageType)type switch
        {
            MessageType.LogonRequest => new LogonRequest(),
            MessageType.LogonReply => new LogonReply(),
            MessageType.LogoutRequest => new LogoutRequest(),
            MessageType.LogoutReply => new LogoutReply(),
            MessageType.Request => new Request(),
            MessageType.Response => new Response(),
            MessageType.Subscribe => new Subscribe(),
            MessageType.Publish => new Publish(),
            MessageType.RoomMsg => new RoomMsg(),
            MessageType.Ping => new Ping(),
            MessageType.Pong => new Pong(),
            _ => throw new InvalidDataException($"cannot decode a message of type 0x{type:x2}"),
        };
}
