using System.Buffers.Binary;

namespace Rampart.DevServer.GameServer;

/// <summary>
/// The session protocol's frames from the server side: a 4-byte big-endian length, then a 13-byte header
/// (type, 8-byte user id, 4-byte message index, big-endian) and the body.
/// </summary>
public static class WireFormat
{
    public const int HeaderLength = 13;
    public const int MaxFrameLength = 2 * 1024 * 1024;

    public const byte LogonRequest = 0x00;
    public const byte LogonReply = 0x01;
    public const byte Request = 0x10;
    public const byte Response = 0x11;
    public const byte Subscribe = 0x20;
    public const byte Publish = 0x21;
    public const byte Unsubscribe = 0x22;
    public const byte RoomMsg = 0x30;
    public const byte Ping = 0x40;
    public const byte Pong = 0x41;

    /// <summary>Writes a whole frame into <paramref name="into"/> and returns its length.</summary>
    public static int WriteFrame(Span<byte> into, byte type, long userId, int msgIdx, ReadOnlySpan<byte> body)
    {
        var length = HeaderLength + body.Length;
        BinaryPrimitives.WriteInt32BigEndian(into, length);
        into[4] = type;
        BinaryPrimitives.WriteInt64BigEndian(into[5..], userId);
        BinaryPrimitives.WriteInt32BigEndian(into[13..], msgIdx);
        body.CopyTo(into[17..]);
        return 4 + length;
    }

    public static byte[] Frame(byte type, long userId, int msgIdx, ReadOnlySpan<byte> body)
    {
        var frame = new byte[4 + HeaderLength + body.Length];
        WriteFrame(frame, type, userId, msgIdx, body);
        return frame;
    }

    /// <summary>A request body: 1-byte opcode length, opcode, message.</summary>
    public static byte[] RequestBody(ReadOnlySpan<byte> opCode, ReadOnlySpan<byte> message)
    {
        var body = new byte[1 + opCode.Length + message.Length];
        body[0] = checked((byte)opCode.Length);
        opCode.CopyTo(body.AsSpan(1));
        message.CopyTo(body.AsSpan(1 + opCode.Length));
        return body;
    }

    /// <summary>
    /// The topic of a publish body (sender id, 2-byte topic length, topic, message). A length beyond the body takes
    /// the bytes there are, as clients decode it; a negative one, or a body too short for its fields, fails.
    /// </summary>
    public static ReadOnlySpan<byte> PublishTopic(ReadOnlySpan<byte> body)
    {
        var topicLength = BinaryPrimitives.ReadInt16BigEndian(body[8..]);
        ArgumentOutOfRangeException.ThrowIfNegative(topicLength);
        return body.Slice(10, Math.Min(topicLength, body.Length - 10));
    }

    /// <summary>
    /// A copy of a publish body with the sender id set to the session's user: what a client writes there is not
    /// trusted, the others see who really sent it.
    /// </summary>
    public static byte[] StampPublishSender(ReadOnlySpan<byte> body, long userId)
    {
        var stamped = body.ToArray();
        BinaryPrimitives.WriteInt64BigEndian(stamped, userId);
        return stamped;
    }

    /// <summary>
    /// A copy of a room message body with the sender id set to the session's user (the low 32 bits, as the field
    /// holds them): what a client writes there is not trusted. A body too short for its three ids and its opcode
    /// length fails (clients cannot decode one, so it must not reach them).
    /// </summary>
    public static byte[] StampRoomSender(ReadOnlySpan<byte> body, long userId)
    {
        if (body.Length < 13) throw new InvalidDataException($"a room message body of {body.Length} bytes is too short for its ids and opcode length");
        var stamped = body.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(stamped.AsSpan(4), unchecked((int)userId));
        return stamped;
    }

    /// <summary>A room message body: room, sender and receiver ids, 1-byte opcode length, opcode, message.</summary>
    public static byte[] RoomBody(int roomId, int senderId, int receiverId, ReadOnlySpan<byte> opCode, ReadOnlySpan<byte> message)
    {
        var body = new byte[13 + opCode.Length + message.Length];
        BinaryPrimitives.WriteInt32BigEndian(body, roomId);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), senderId);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(8), receiverId);
        body[12] = checked((byte)opCode.Length);
        opCode.CopyTo(body.AsSpan(13));
        message.CopyTo(body.AsSpan(13 + opCode.Length));
        return body;
    }
}
