/*
 * Pins down the byte-level helpers in BinUtils: big-endian integers, host-dependent byte swaps,
 * one-byte text, hex dumps and the millisecond clock. Expected values are written out as literal
 * bytes or strings, so a change of layout fails here even if packing and unpacking still agree
 * with each other.
 */
using NetEngine;

namespace Rampart.Shell.Tests.net_engine;

[Collection(NetworkParts.Name)]
public sealed class BinUtilsTests
{
    [Fact]
    public void Big_endian_packing_reads_back_and_leaves_the_callers_array_alone()
    {
        // 258 is 1 * 256 + 2, which puts 1 and 2 in the last two bytes, highest byte first.
        Assert.Equal(new byte[] { 0, 0, 1, 2 }, BinUtils.toByteArray(258));
        var bytes = new byte[] { 0, 0, 1, 2 };
        Assert.Equal(258, BinUtils.toIntValue(bytes));
        // The second read of the same array would give another number if the first had reversed it
        // in place.
        Assert.Equal(258, BinUtils.toIntValue(bytes));
        Assert.Equal(new byte[] { 0, 0, 1, 2 }, bytes);
        Assert.Equal(-1, BinUtils.toIntValue([0xFF, 0xFF, 0xFF, 0xFF]));
        // Offset 1 skips the leading 9 and reads the eight bytes after it.
        Assert.Equal(0x0102030405060708L, BinUtils.toLongValue([9, 1, 2, 3, 4, 5, 6, 7, 8], 1));
        // From offset 1 only three of the four bytes remain, too few for an int.
        Assert.Throws<ArgumentException>(() => BinUtils.toIntValue([1, 2, 3, 4], 1));
        Assert.Throws<ArgumentException>(() => BinUtils.toLongValue(new byte[8], 1));
    }

    [Fact]
    public void Byte_order_swaps_follow_the_host()
    {
        Assert.Equal(BitConverter.IsLittleEndian ? (short)0x0201 : (short)0x0102, BinUtils.htons(0x0102));
        Assert.Equal(0x01020304, BinUtils.ntohi(BinUtils.htoni(0x01020304)));
        Assert.Equal(5L, BinUtils.ntohl(BinUtils.htonl(5L)));
    }

    [Fact]
    public void Text_travels_as_iso_8859_1_one_byte_per_character()
    {
        Assert.Equal(new byte[] { 0xE9 }, BinUtils.toBytes("\u00e9"));
        Assert.Equal("\u00e9", BinUtils.fromBytes([0xE9]));
        // The euro sign has no ISO 8859-1 code and comes out as a question mark, 0x3F.
        Assert.Equal(new byte[] { 0x61, 0x3F }, BinUtils.toBytes("a\u20ac"));
        Assert.Throws<ArgumentNullException>(() => BinUtils.toBytes(null!));
        Assert.Throws<ArgumentNullException>(() => BinUtils.fromBytes(null!));
    }

    [Fact]
    public void Hex_dumps_have_the_fixed_layout()
    {
        Assert.Equal("", BinUtils.getSimpleHex([]));
        Assert.Equal(" 0a ff", BinUtils.getSimpleHex([0x0A, 0xFF]));
        Assert.Equal("\n", BinUtils.getHex([]));
        // Each byte takes three characters, so five bytes fill 15 of the 48 hex columns and 33
        // spaces pad the rest.
        Assert.Equal("\n[0000]  48 65 6c 6c 6f" + new string(' ', 33) + " " + "    Hello", BinUtils.getHex("Hello"u8.ToArray()));

        var sixteen = Enumerable.Range(0x41, 16).Select(b => (byte)b).ToArray();
        // A full row is followed by a line break and the padding of an empty row, 16 * 3 = 48
        // spaces and one more.
        var expected = "\n[0000]  41 42 43 44 45 46 47 48  49 4a 4b 4c 4d 4e 4f 50     ABCDEFGH IJKLMNOP \n" + new string(' ', 48) + " ";
        Assert.Equal(expected, BinUtils.getHex(sixteen));
        Assert.Equal((byte)'.', BinUtils.getPrintByte(0x7F));
        Assert.True(BinUtils.readable(0x20));
    }

    [Fact]
    public void Unix_time_is_in_milliseconds()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(BinUtils.UnixTimeNow() - now, 0, 1000);
    }
}
