using System.Buffers.Binary;

namespace Rampart.Lua.Modules;

/// <summary>
/// "libluabpack": the byte packing of the scripts' Thrift protocols. <c>bpack(code, value)</c> and
/// <c>bunpack(code, bytes)</c> with the codes <c>c</c> (signed 8-bit; packing keeps the low byte), <c>C</c> (unsigned
/// 8-bit, unpack only), <c>s</c> (signed 16-bit), <c>i</c> (signed 32-bit, packing wraps modulo 2^32), <c>I</c>
/// (unsigned 32-bit), <c>l</c> (signed 64-bit, unpacked to a longnumber), all big-endian, and <c>d</c>, an IEEE
/// double in little-endian byte order as Thrift's compact protocol writes it. Also the zigzag and varint helpers of
/// the compact protocol and <c>packMesgType</c>.
/// </summary>
public static class BpackModule
{
    /// <summary>The module as offered to <c>require</c>.</summary>
    public static LuaModule Module { get; } = new("libluabpack", Open);

    private static void Open(ModuleBuilder module)
    {
        LongNumberModule.RegisterType(module.Registry);
        module
            .Function("bpack", LuaCallable.Func((string code, object? value) => Pack(code, value), 0b1))
            .Function("bunpack", LuaCallable.Func((string code, byte[] bytes) => Unpack(code, bytes), 0b11))
            .Function("i32ToZigzag", LuaCallable.Func((long n) => (long)(uint)((Bits(n) << 1) ^ (Bits(n) >> 31))))
            .Function("zigzagToI32", LuaCallable.Func((long n) => (long)ZigzagToInt32((uint)n)))
            .Function("i64ToZigzag", LuaCallable.Func((object? n) => new LongNumber(ZigzagOf(Int64Of(n)))))
            .Function("zigzagToI64", LuaCallable.Func((object? n) => new LongNumber(ZigzagToInt64(Int64Of(n)))))
            .Function("toVarint32", LuaCallable.Func((long n) => Varint((uint)n)))
            .Function("toVarint64", LuaCallable.Func((object? n) => Varint((ulong)Int64Of(n))))
            .Function("fromVarint64", LuaCallable.Func((long b, long shift, object? acc) => FromVarint64(b, shift, acc)))
            .Function("packMesgType", LuaCallable.Func((long version, long versionMask, long type, long shift, long typeMask) =>
                (long)((Bits(version) & Bits(versionMask)) | (BitwiseModule.ShiftLeft(Bits(type), shift) & Bits(typeMask)))));
    }

    private static byte[] Pack(string code, object? value)
    {
        var bytes = new byte[Width(code, packing: true)];
        switch (code[0])
        {
            case 'c':
                bytes[0] = unchecked((byte)Int64Of(value));
                break;
            case 's':
                BinaryPrimitives.WriteInt16BigEndian(bytes, unchecked((short)Int64Of(value)));
                break;
            case 'i':
            case 'I':
                // As Lua's own integer arguments: a float must have an exact integer value.
                if (value is double real && (real != Math.Floor(real) || !double.IsFinite(real)))
                {
                    throw new ArgumentException("number has no integer representation");
                }
                BinaryPrimitives.WriteUInt32BigEndian(bytes, unchecked((uint)Int64Of(value)));
                break;
            case 'l':
                BinaryPrimitives.WriteInt64BigEndian(bytes, Int64Of(value));
                break;
            case 'd':
                BinaryPrimitives.WriteDoubleLittleEndian(bytes, value switch
                {
                    long l => l,
                    double d => d,
                    _ => throw new ArgumentException($"'d' packs a number, got {Describe(value)}"),
                });
                break;
        }
        return bytes;
    }

    private static object Unpack(string code, byte[] bytes)
    {
        var width = Width(code, packing: false);
        if (bytes.Length != width)
        {
            throw new ArgumentException($"'{code}' unpacks {width} bytes, got {bytes.Length}");
        }
        return code[0] switch
        {
            'c' => (long)(sbyte)bytes[0],
            'C' => (long)bytes[0],
            's' => (long)BinaryPrimitives.ReadInt16BigEndian(bytes),
            'i' => (long)BinaryPrimitives.ReadInt32BigEndian(bytes),
            'I' => (long)BinaryPrimitives.ReadUInt32BigEndian(bytes),
            'l' => new LongNumber(BinaryPrimitives.ReadInt64BigEndian(bytes)),
            _ => BinaryPrimitives.ReadDoubleLittleEndian(bytes),
        };
    }

    private static int Width(string code, bool packing)
    {
        if (code.Length != 1)
        {
            throw new ArgumentException($"a code is one character, got '{code}'");
        }
        return code[0] switch
        {
            'c' => 1,
            'C' when !packing => 1,
            'C' => throw new ArgumentException("'C' is for unpacking only; pack bytes with 'c'"),
            's' => 2,
            'i' or 'I' => 4,
            'l' or 'd' => 8,
            _ => throw new ArgumentException($"unknown code '{code}' (c, C, s, i, I, l or d)"),
        };
    }

    /// <summary>
    /// One byte of a varint: its low 7 bits, shifted, are ORed into <paramref name="acc"/> (a longnumber is
    /// updated in place). Returns 1 and the sum while more bytes follow, 0 and the zigzag-decoded value on the last.
    /// Bits shifted past 64 are dropped.
    /// </summary>
    private static (long Flag, LongNumber Value) FromVarint64(long b, long shift, object? acc)
    {
        if (shift < 0)
        {
            throw new ArgumentException($"shift must not be negative, got {shift}");
        }
        var sum = acc as LongNumber ?? new LongNumber(acc is null ? 0 : Int64Of(acc));
        var bits = (ulong)(b & 0x7F);
        if (shift < 64)
        {
            sum.Value |= unchecked((long)(bits << (int)shift));
        }
        if ((b & 0x80) != 0)
        {
            return (1, sum);
        }
        sum.Value = ZigzagToInt64(sum.Value);
        return (0, sum);
    }

    private static byte[] Varint(ulong value)
    {
        Span<byte> buffer = stackalloc byte[10];
        var count = 0;
        while (value >= 0x80)
        {
            buffer[count++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[count++] = (byte)value;
        return buffer[..count].ToArray();
    }

    private static int Bits(long value) => unchecked((int)value);

    private static int ZigzagToInt32(uint n) => (int)(n >> 1) ^ -(int)(n & 1);

    private static long ZigzagOf(long n) => (n << 1) ^ (n >> 63);

    private static long ZigzagToInt64(long n) => (long)((ulong)n >> 1) ^ -(n & 1);

    private static long Int64Of(object? value) => LongNumberModule.ToInt64(value);

    private static string Describe(object? value) => value is null ? "nil" : value is string ? "string" : "longnumber";
}
