using System.Buffers.Binary;

namespace NetEngine.session;

/// <summary>Asks the server for a pong: a sequence number and the send time in Unix milliseconds.</summary>
public sealed class Ping : TMessage
{
    public long sequence;
    public long timestamp;

    public Ping() : base(MessageType.Ping) { }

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
