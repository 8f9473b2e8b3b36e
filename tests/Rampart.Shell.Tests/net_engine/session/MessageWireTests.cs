/*
 * Pins the byte layout of the session messages, so that a change in encoding or decoding which
 * would break the other end shows up here. Expected bytes are built by hand from Header plus a
 * body and compared with toBytes, while MessageFactory.fromBytes is checked by round trips and by
 * malformed input. The two directions are not symmetrical: some messages can be encoded but not
 * decoded, and an empty opcode comes back as null.
 */
using NetEngine.session;

namespace Rampart.Shell.Tests.net_engine.session;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with one another, so the classes
/// sharing this name take turns.
/// </summary>
[Collection(NetworkParts.Name)]
public sealed class MessageWireTests
{
    /// <summary>
    /// Builds the common 13-byte header: one type byte, an 8-byte user id and a 4-byte index, both
    /// big-endian. It is written without the production code, so an encoder error cannot hide in
    /// the expected value.
    /// </summary>
    private static byte[] Header(byte type, long userId, int index)
    {
        var header = new byte[13];
        header[0] = type;
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(header.AsSpan(1), userId);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(9), index);
        return header;
    }

    [Fact]
    public void A_request_encodes_as_the_worked_example()
    {
        var request = new Request { userId = 7, msgIdx = 12, opCode = "abcde"u8.ToArray(), message = [1, 2, 3] };
        var bytes = request.toBytes();
        // 22 is 13 for the header, 1 for the opcode length, 5 for the opcode and 3 for the
        // message.
        Assert.Equal(22, bytes.Length);
        Assert.Equal(new byte[] { 0x10, 0, 0, 0, 0, 0, 0, 0, 7, 0, 0, 0, 0x0C, 5, 0x61, 0x62, 0x63, 0x64, 0x65, 1, 2, 3 }, bytes);
        Assert.Equal(5, request.opCodeLength);
        // Encoding also fills in the request's payload, which is the 9 bytes after the header: the
        // length 5, the opcode and the message.
        Assert.Equal(bytes[13..], request.payload);
    }

    /// <summary>
    /// Bodies follow the 13-byte header. Publish has an 8-byte sender, a 2-byte topic length (0, 2
    /// for "ab"), the topic and the message. RoomMsg has three 4-byte ids, with -1 as FF FF FF FF,
    /// then a one-byte opcode length, the opcode and the message. The message has no length of its
    /// own and runs to the end.
    /// </summary>
    public static TheoryData<TMessage, byte[]> Vectors => new()
    {
        { new LogonRequest { payload = [9] }, [.. Header(0x00, 0, 0), 9] },
        { new LogonReply { userId = 1, payload = [8, 7] }, [.. Header(0x01, 1, 0), 8, 7] },
        { new LogoutRequest(), Header(0x02, 0, 0) },
        { new LogoutReply(), Header(0x03, 0, 0) },
        { new Response { userId = 2, msgIdx = 3 }, Header(0x11, 2, 3) },
        { new Subscribe { payload = "t"u8.ToArray() }, [.. Header(0x20, 0, 0), 0x74] },
        { new Unsubscribe { payload = "t"u8.ToArray() }, [.. Header(0x22, 0, 0), 0x74] },
        { new Publish { senderID = 5, topic = "ab"u8.ToArray(), message = [1] }, [.. Header(0x21, 0, 0), 0, 0, 0, 0, 0, 0, 0, 5, 0, 2, 0x61, 0x62, 1] },
        { new RoomMsg { roomID = 1, senderID = 2, receiverID = -1, opCode = [1], message = [7, 8] }, [.. Header(0x30, 0, 0), 0, 0, 0, 1, 0, 0, 0, 2, 0xFF, 0xFF, 0xFF, 0xFF, 1, 1, 7, 8] },
        { new Ping { sequence = 1, timestamp = 2 }, [.. Header(0x40, 0, 0), 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 2] },
        { new Pong { sequence = 3, timestamp = 4 }, [.. Header(0x41, 0, 0), 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, 4] },
        { new Request { opCode = [], message = [] }, [.. Header(0x10, 0, 0), 0] },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Every_type_has_its_byte_layout(TMessage message, byte[] expected) => Assert.Equal(expected, message.toBytes());

    /// <summary>
    /// Includes the limits of the length fields, a 255-byte opcode and a 32767-byte topic, and
    /// extreme ids. Unsubscribe is left out because the factory does not decode it, and a Request
    /// with an empty opcode because it would come back as null.
    /// </summary>
    public static TheoryData<TMessage> Decodable => new()
    {
        new LogonRequest { userId = 1, payload = [1, 2] },
        new LogonReply { userId = 99, payload = [3] },
        new LogoutRequest { userId = 4 },
        new LogoutReply { msgIdx = 2 },
        new Response { userId = 7, msgIdx = 3, payload = [5] },
        new Subscribe { payload = "topic"u8.ToArray() },
        new Request { userId = 8, msgIdx = int.MaxValue, opCode = new byte[255], message = [1, 2] },
        new Publish { userId = -1, senderID = long.MinValue, topic = new byte[32767], message = [6] },
        new RoomMsg { msgIdx = 9, roomID = 1, senderID = 2, receiverID = 3, opCode = [0], message = [] },
        new Ping { sequence = long.MaxValue, timestamp = 5 },
        new Pong { sequence = 6, timestamp = long.MinValue },
    };

    [Theory]
    [MemberData(nameof(Decodable))]
    public void Decoding_an_encoding_gives_the_same_message_back(TMessage sent)
    {
        var decoded = MessageFactory.fromBytes(sent.toBytes());
        Assert.Equal(sent.GetType(), decoded.GetType());
        Assert.Equal(sent.msgType, decoded.msgType);
        Assert.Equal(sent.userId, decoded.userId);
        Assert.Equal(sent.msgIdx, decoded.msgIdx);
        // A message sent without a payload has null here but decodes to an empty array, so null is
        // treated as empty. For types with a structured body, toBytes has already set the payload
        // by this point.
        Assert.Equal(sent.payload ?? [], decoded.payload);
        // Compares the fields particular to a type. Types that carry only a payload match no case,
        // as the checks above cover them fully.
        switch (sent, decoded)
        {
            case (Request a, Request b):
                Assert.Equal(a.opCode, b.opCode);
                Assert.Equal(a.message, b.message);
                break;
            case (Publish a, Publish b):
                Assert.Equal((a.senderID, a.topicLength), (b.senderID, b.topicLength));
                Assert.Equal(a.topic, b.topic);
                Assert.Equal(a.message, b.message);
                break;
            case (RoomMsg a, RoomMsg b):
                Assert.Equal((a.roomID, a.senderID, a.receiverID), (b.roomID, b.senderID, b.receiverID));
                Assert.Equal(a.opCode, b.opCode);
                Assert.Equal(a.message, b.message);
                break;
            case (Ping a, Ping b):
                Assert.Equal((a.sequence, a.timestamp), (b.sequence, b.timestamp));
                break;
            case (Pong a, Pong b):
                Assert.Equal((a.sequence, a.timestamp), (b.sequence, b.timestamp));
                break;
        }
    }

    [Fact]
    public void An_empty_response_is_13_bytes_and_decodes_with_an_empty_payload()
    {
        var ack = new Response { msgIdx = 4 };
        Assert.Equal(13, ack.toBytes().Length);
        var decoded = MessageFactory.fromBytes(ack.toBytes());
        // Callers can read the length of a decoded payload without a null check, even for a bare
        // acknowledgement.
        Assert.NotNull(decoded.payload);
        Assert.Empty(decoded.payload!);
        Assert.Equal("Type:Response, userId:7, index:3", new Response { userId = 7, msgIdx = 3 }.ToString());
        Assert.Equal("Type:Ping, userId:0, index:0", new Ping().ToString());
    }

    [Fact]
    public void A_zero_opcode_length_decodes_as_no_opcode_and_an_overlong_one_takes_what_remains()
    {
        // Length 0 means no opcode, so the remaining bytes 1, 2 are all message.
        var empty = (Request)MessageFactory.fromBytes([.. Header(0x10, 0, 0), 0, 1, 2]);
        Assert.Null(empty.opCode);
        Assert.Equal(new byte[] { 1, 2 }, empty.message);
        // Length 9 with only two bytes left is not an error: the opcode takes both and the message
        // is empty.
        var overlong = (Request)MessageFactory.fromBytes([.. Header(0x10, 0, 0), 9, 1, 2]);
        Assert.Equal(new byte[] { 1, 2 }, overlong.opCode);
        Assert.Empty(overlong.message!);
    }

    /// <summary>
    /// In order: Unsubscribe, which only encodes; a type that does not exist; a response cut off
    /// inside its header; no bytes at all; a ping with 8 of its 16 body bytes; a publish whose
    /// topic length FF FF reads as -1; and a request without its opcode length byte.
    /// </summary>
    public static TheoryData<byte[]> Undecodable => new()
    {
        new byte[] { 0x22, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new byte[] { 0x05, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new byte[] { 0x11, 0, 0, 0 },
        Array.Empty<byte>(),
        Header(0x40, 0, 0).Concat(new byte[8]).ToArray(),
        Header(0x21, 0, 0).Concat(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF }).ToArray(),
        Header(0x10, 0, 0),
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Malformed_messages_fail_to_decode(byte[] raw) =>
        Assert.ThrowsAny<Exception>(() => MessageFactory.fromBytes(raw, 0));

    [Fact]
    public void Encoding_fails_without_the_required_fields()
    {
        // Each message leaves one required field null: the opcode, the message, the topic and
        // again the message. Null is refused here, while an empty array is valid.
        Assert.ThrowsAny<Exception>(() => new Request { message = [] }.toBytes());
        Assert.ThrowsAny<Exception>(() => new Request { opCode = [] }.toBytes());
        Assert.ThrowsAny<Exception>(() => new Publish { message = [] }.toBytes());
        Assert.ThrowsAny<Exception>(() => new RoomMsg { opCode = [] }.toBytes());
    }
}
