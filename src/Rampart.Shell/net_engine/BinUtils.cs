using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace NetEngine;

/// <summary>
/// Text and bytes (ISO-8859-1, one character per byte), byte-order swaps, big-endian packing for frame
/// lengths, hex dumps for logs and the millisecond clock.
/// </summary>
public sealed class BinUtils
{
    /// <summary>Each character U+0000..U+00FF becomes that byte; any other character becomes '?'.</summary>
    public static byte[] toBytes(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return Encoding.Latin1.GetBytes(message);
    }

    /// <summary>Each byte becomes the character of the same code.</summary>
    public static string fromBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Encoding.Latin1.GetString(data);
    }

    public static short ntohs(short value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static short htons(short value) => ntohs(value);
    public static int ntohi(int value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static int htoni(int value) => ntohi(value);
    public static long ntohl(long value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static long htonl(long value) => ntohl(value);

    /// <summary>A new 4-byte array holding the value big-endian.</summary>
    public static byte[] toByteArray(int intValue)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, intValue);
        return bytes;
    }

    public static int toIntValue(byte[] intBytes, int offset)
    {
        CheckRange(intBytes, offset, 4);
        return BinaryPrimitives.ReadInt32BigEndian(intBytes.AsSpan(offset));
    }

    public static long toLongValue(byte[] intBytes, int offset)
    {
        CheckRange(intBytes, offset, 8);
        return BinaryPrimitives.ReadInt64BigEndian(intBytes.AsSpan(offset));
    }

    /// <summary>The first 4 bytes read big-endian; the caller's array is left as it is.</summary>
    public static int toIntValue(byte[] intBytes) => toIntValue(intBytes, 0);

    public static string getSimpleHex(byte[] ba)
    {
        var text = new StringBuilder(ba.Length * 3);
        foreach (var b in ba) text.Append(CultureInfo.InvariantCulture, $" {b:x2}");
        return text.ToString();
    }

    public static string getHex(byte[] ba) => getHex(ba, 0, ba.Length);

    /// <summary>A multi-line dump: 16 bytes a line with an offset, a gap after 8, and the printable characters.</summary>
    public static string getHex(byte[] ba, int offset, int length)
    {
        var work = new byte[length];
        Array.Copy(ba, offset, work, 0, length);
        var dump = new StringBuilder("\n");
        var column = new StringBuilder();
        for (var i = 0; i < work.Length; i++)
        {
            if (i % 16 == 0)
            {
                dump.Append(CultureInfo.InvariantCulture, $"[{i:X4}] ");
                column.Append("    ");
            }
            dump.Append(CultureInfo.InvariantCulture, $" {work[i]:x2}");
            column.Append((char)getPrintByte(work[i]));
            if ((i + 1) % 8 == 0)
            {
                dump.Append(' ');
                column.Append(' ');
            }
            if ((i + 1) % 16 == 0)
            {
                dump.Append(column);
                column.Clear();
                dump.Append('\n');
            }
            if (i + 1 == length)
            {
                dump.Append(' ', 3 * (16 - (i + 1) % 16));
                dump.Append(' ');
                dump.Append(column);
                break;
            }
        }
        return dump.ToString();
    }

    public static byte getPrintByte(byte b) => readable(b) ? b : (byte)0x2E;

    public static bool readable(byte b) => b is >= 0x20 and <= 0x7E;

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long UnixTimeNow() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static void CheckRange(byte[] bytes, int offset, int width)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || bytes.Length - offset < width)
            throw new ArgumentException($"need {width} bytes at offset {offset}, the array holds {bytes.Length}", nameof(offset));
    }
}
