/*
 * Encodes and decodes a room message body: three 4-byte ids, then the length-prefixed opcode and a
 * message running to the end. The size from bodyLength, the offsets in writeBody and the read
 * order in readFields must change together.
 */
using System.Buffers.Binary;

namespace NetEngine.session;

/// <summary>A message to the members of a room: room, sender and receiver ids, 1-byte opcode length, opcode, message.</summary>
public sealed class RoomMsg : TMessage
{
    public int roomID;
    public int senderID;
    public int receiverID;
    public int opCodeLength;
    public byte[]? opCode;
    public byte[]? message;

    public RoomMsg() : base(MessageType.RoomMsg) { }

    protected override void readFields()
    {
        var body = new utils.ByteBuffer(payload!);
        roomID = body.readInt();
        senderID = body.readInt();
        receiverID = body.readInt();
        opCodeLength = body.readByte();
        opCode = opCodeLength > 0 ? body.readBytes(opCodeLength) : null;
        message = body.remainData();
    }

    public override byte[] toBytes() => toBytesKeepingBody();

    /// <summary>
    /// Leaves the opCodeLength field as it is; the length byte written comes from the opCode array.
    /// </summary>
    protected override int bodyLength() => 12 + 1 + opCode!.Length + message!.Length;

    protected override void writeBody(Span<byte> into)
    {
        BinaryPrimitives.WriteInt32BigEndian(into, roomID);
        BinaryPrimitives.WriteInt32BigEndian(into[4..], senderID);
        BinaryPrimitives.WriteInt32BigEndian(into[8..], receiverID);
        into[12] = (byte)opCode!.Length;
        opCode.CopyTo(into[13..]);
        // With a 2-byte opcode the message starts at 15, after 12 id bytes and the length byte.
        message!.CopyTo(into[(13 + opCode.Length)..]);
    }
}
