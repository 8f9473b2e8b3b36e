using System.Buffers.Binary;

namespace NetEngine.session;

/// <summary>
/// A session message: 1 type byte, 8 bytes user id and 4 bytes message index (big-endian), then the body.
/// Subclasses with fields of their own encode them as the body.
/// </summary>
public abstract class TMessage
{
    /// <summary>Bytes before the body.</summary>
    public const int HeaderLength = 13;

    public MessageType msgType;
    public long userId;
    public int msgIdx;
    public byte[]? payload;

    protected TMessage(MessageType type) => msgType = type;

    public override string ToString() => $"Type:{msgType}, userId:{userId}, index:{msgIdx}";

    /// <summary>Fills this message from a whole encoded message.</summary>
    public virtual TMessage fromByte(byte[] rawData) => decode(rawData);

    /// <summary>Fills this message from a whole encoded message wherever it lies (the read loop's buffer).</summary>
    internal TMessage decode(ReadOnlySpan<byte> rawData)
    {
        msgType = (MessageType)rawData[0];
        if (rawData.Length < HeaderLength)
            throw new ArgumentException($"a message needs {HeaderLength} header bytes, this one has {rawData.Length}", nameof(rawData));
        userId = BinaryPrimitives.ReadInt64BigEndian(rawData[1..]);
        msgIdx = BinaryPrimitives.ReadInt32BigEndian(rawData[9..]);
        payload = rawData[HeaderLength..].ToArray();
        readFields();
        return this;
    }

    /// <summary>For subclasses with own fields: reads them from <see cref="payload"/>.</summary>
    protected virtual void readFields() { }

    /// <summary>The whole encoded message.</summary>
    public virtual byte[] toBytes()
    {
        var bytes = new byte[encodedLength()];
        encodeTo(bytes);
        return bytes;
    }

    /// <summary>Length of the encoding; fails like <see cref="toBytes"/> on missing fields.</summary>
    internal int encodedLength() => HeaderLength + bodyLength();

    /// <summary>Writes the encoding into <paramref name="into"/>, which holds at least <see cref="encodedLength"/> bytes.</summary>
    internal void encodeTo(Span<byte> into)
    {
        into[0] = (byte)msgType;
        BinaryPrimitives.WriteInt64BigEndian(into[1..], userId);
        BinaryPrimitives.WriteInt32BigEndian(into[9..], msgIdx);
        writeBody(into[HeaderLength..]);
    }

    protected virtual int bodyLength() => payload?.Length ?? 0;

    protected virtual void writeBody(Span<byte> into) => payload.AsSpan().CopyTo(into);

    /// <summary>For subclasses with own fields: encodes and keeps the body as <see cref="payload"/>.</summary>
    protected byte[] toBytesKeepingBody()
    {
        var bytes = new byte[encodedLength()];
        encodeTo(bytes);
        payload = bytes.AsSpan(HeaderLength).ToArray();
        return bytes;
    }
}
