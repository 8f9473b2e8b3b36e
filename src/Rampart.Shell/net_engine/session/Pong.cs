using System.Buffers.Binary;

namespace NetEngine.session;

/// <summary>The server's answer to a ping, carrying the ping's sequence and time back.</summary>
public sealed class Pong : TMessage
{
    public long sequence;
    public long timestamp;

    public Pong() : base(MessageType.Pong) { }

    protected override void readFields()
    {
        var body = new utils.ByteBuffer(payload!);
        sequence = body.readLong();
        timestamp = body.readLong();
    }

    public override byte[] toBytes() => toBytesKeepingBody();

    protected override int bodyLength() => 16;

    protected override void writeBody(Span<byte> into)
    {
        BinaryPrimitives.WriteInt64BigEndian(into, sequence);
        BinaryPrimitives.WriteInt64BigEndian(into[8..], timestamp);
    }
}
