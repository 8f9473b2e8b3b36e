using System.Buffers.Binary;

namespace NetEngine.session;

/// <summary>The body of a ping and of its pong: a sequence number and the ping's send time in Unix milliseconds.</summary>
public abstract class SequencedMessage : TMessage
{
    public long sequence;
    public long timestamp;

    protected SequencedMessage(MessageType type) : base(type) { }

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
