/*
 * Pins down the byte order of the WebUtils helpers and how its stream readers treat short reads.
 * The array helpers put the least significant byte first, and Trickle limits each read so that a
 * single read can be told from a loop that goes on to the end.
 */
using NetEngine;

namespace Rampart.Shell.Tests.net_engine;

public sealed class WebUtilsBytesTests
{
    [Fact]
    public void Little_endian_helpers_pack_and_read()
    {
        // Writes three bytes from offset 1: 0x01020304 gives 04, 03, 02, its top byte is left out
        // and the 9 at index 0 stays.
        Assert.Equal(new byte[] { 9, 0x04, 0x03, 0x02 }, WebUtils.toByteArray([9, 0, 0, 0], 1, 0x01020304, 3));
        // Asking for 9 bytes of a long writes just the 8 it has.
        Assert.Equal(new byte[] { 8, 7, 6, 5, 4, 3, 2, 1 }, WebUtils.toByteArray(new byte[8], 0, 0x0102030405060708L, 9));
        Assert.Equal(0x0201, WebUtils.toShort([1, 2], 0));
        Assert.Equal(0x04030201, WebUtils.toInt([1, 2, 3, 4], 0));
        Assert.Equal(0x0807060504030201L, WebUtils.toLong([1, 2, 3, 4, 5, 6, 7, 8], 0));
        Assert.Equal((ushort)0x0201, WebUtils.ReverseBytes((ushort)0x0102));
        Assert.Equal(0x04030201u, WebUtils.ReverseBytes(0x01020304u));
    }

    private sealed class Trickle(byte[] data, int perRead) : MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, perRead));
    }

    [Fact]
    public void Stream_reads_take_one_read_and_read_fully_takes_everything()
    {
        // The stream holds five bytes but hands out three at a time. ReadInt reads once, gets
        // fewer than four and returns -1.
        Assert.Equal(-1, WebUtils.ReadInt(new Trickle([1, 2, 3, 4, 5], 3)));
        Assert.Equal(0x04030201, WebUtils.ReadInt(new MemoryStream([1, 2, 3, 4])));
        Assert.Equal(-1, WebUtils.ReadShort(new MemoryStream([1])));
        Assert.Equal(1L, WebUtils.ReadLong(new MemoryStream([1, 0, 0, 0, 0, 0, 0, 0])));
        var big = Enumerable.Range(0, 10000).Select(i => (byte)i).ToArray();
        Assert.Equal(big, WebUtils.ReadFully(new Trickle(big, 1000)));
    }
}
