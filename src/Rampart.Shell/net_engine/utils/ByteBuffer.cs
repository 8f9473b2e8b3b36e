using System.Buffers.Binary;

namespace NetEngine.utils;

/// <summary>
/// A growable byte sequence with one cursor shared by reading and writing; integers are big-endian.
/// Fill it, <see cref="flip"/> it, then read it.
/// </summary>
public sealed class ByteBuffer
{
    private readonly MemoryStream memStream;
    private readonly BinaryWriter binWriter;
    private readonly BinaryReader binReader;

    public ByteBuffer()
    {
        memStream = new MemoryStream();
        binWriter = new BinaryWriter(memStream);
        binReader = new BinaryReader(memStream);
    }

    public ByteBuffer(byte[] data) : this()
    {
        binWriter.Write(data);
        memStream.Position = 0;
    }

    public void writeByte(byte value) => binWriter.Write(value);

    public void writeShort(short value)
    {
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(bytes, value);
        binWriter.Write(bytes);
    }

    public void writeInt(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        binWriter.Write(bytes);
    }

    public void writeLong(long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(bytes, value);
        binWriter.Write(bytes);
    }

    public void writeBytes(byte[] data) => binWriter.Write(data);

    public void writeBytes(byte[] data, int offset, int size) => binWriter.Write(data, offset, size);

    public byte readByte() => binReader.ReadByte();

    public short readShort() => BinUtils.ntohs(binReader.ReadInt16());

    public int readInt() => BinUtils.ntohi(binReader.ReadInt32());

    public long readLong() => BinUtils.ntohl(binReader.ReadInt64());

    /// <summary>The next <paramref name="size"/> bytes, fewer when fewer remain.</summary>
    public byte[] readBytes(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        // Never asks the reader for more than remains: it makes an array of the asked size before reading.
        return binReader.ReadBytes((int)Math.Min(size, remainSize()));
    }

    /// <summary>Copies exactly <paramref name="size"/> bytes into <paramref name="data"/>; fails when fewer remain.</summary>
    public void readBytes(byte[] data, int offset, int size)
    {
        if (size < 0 || remainSize() < size)
            throw new ArgumentException($"{size} bytes asked, {remainSize()} remain", nameof(size));
        if (offset < 0 || data.Length - offset < size)
            throw new ArgumentException($"{size} bytes do not fit at offset {offset} of {data.Length}", nameof(data));
        binReader.BaseStream.ReadExactly(data, offset, size);
    }

    /// <summary>A copy of the bytes from the cursor to the end; the cursor stays.</summary>
    public byte[] remainData()
    {
        var position = (int)memStream.Position;
        var length = (int)memStream.Length;
        if (position >= length) return [];
        return memStream.GetBuffer().AsSpan(position, length - position).ToArray();
    }

    public long remainSize() => memStream.Length - memStream.Position;

    /// <summary>The content length (not the allocation).</summary>
    public long capacity() => memStream.Length;

    public long position() => memStream.Position;

    public void flip() => memStream.Position = 0;

    public byte[] toArray() => memStream.ToArray();

    /// <summary>A buffer holding this one's unread bytes, its cursor at its end: flip it before reading.</summary>
    public ByteBuffer clone()
    {
        var copy = new ByteBuffer();
        copy.writeBytes(remainData());
        return copy;
    }
}
