/*
 * Encodes and decodes a request body, in which only the opcode carries a length; the message is
 * whatever follows it.
 */
namespace NetEngine.session;

/// <summary>A request expecting a response: 1-byte opcode length, the opcode, then the message.</summary>
public sealed class Request : TMessage
{
    public int opCodeLength;
    public byte[]? opCode;
    public byte[]? message;

    public Request() : base(MessageType.Request) { }

    protected override void readFields()
    {
        var body = new utils.ByteBuffer(payload!);
        opCodeLength = body.readByte();
        // A zero length decodes to null, whereas encoding needs a non-null array, empty for no
        // opcode.
        opCode = opCodeLength > 0 ? body.readBytes(opCodeLength) : null;
        message = body.remainData();
    }

    public override byte[] toBytes() => toBytesKeepingBody();

    protected override int bodyLength()
    {
        opCodeLength = opCode!.Length;
        return 1 + opCodeLength + message!.Length;
    }

    protected override void writeBody(Span<byte> into)
    {
        // The cast keeps the low 8 bits, so a longer opcode than 255 bytes would be misread;
        // TcpChannelImpl rejects one before sending.
        into[0] = (byte)opCode!.Length;
        opCode.CopyTo(into[1..]);
        message!.CopyTo(into[(1 + opCode.Length)..]);
    }
}
