/*
 * Encodes and decodes the body of a topic message: encoding sizes the buffer with bodyLength
 * before writeBody fills it, and decoding sets payload before readFields splits it.
 */
using System.Buffers.Binary;

namespace NetEngine.session;

/// <summary>A message on a topic: sender id, 2-byte topic length, the topic, then the message.</summary>
public sealed class Publish : TMessage
{
    public long senderID;
    public short topicLength;
    public byte[]? topic;
    public byte[]? message;

    public Publish() : base(MessageType.Publish) { }

    protected override void readFields()
    {
        var body = new utils.ByteBuffer(payload!);
        senderID = body.readLong();
        topicLength = body.readShort();
        // A truncated body gives a shorter topic without an error, but a negative length throws.
        topic = body.readBytes(topicLength);
        message = body.remainData();
    }

    public override byte[] toBytes() => toBytesKeepingBody();

    protected override int bodyLength()
    {
        topicLength = (short)topic!.Length;
        // A 2-byte topic and a 3-byte message give 8 + 2 + 2 + 3 = 15.
        return 8 + 2 + topic.Length + message!.Length;
    }

    protected override void writeBody(Span<byte> into)
    {
        BinaryPrimitives.WriteInt64BigEndian(into, senderID);
        BinaryPrimitives.WriteInt16BigEndian(into[8..], (short)topic!.Length);
        topic.CopyTo(into[10..]);
        message!.CopyTo(into[(10 + topic.Length)..]);
    }
}
