/*
 * Checks ByteBuffer's big-endian integers, its single cursor and its behaviour at the end of the
 * data. Reads and writes move the same cursor, so the tests call flip to return to the start
 * before reading back what was written.
 */
using NetEngine.utils;

namespace Rampart.Shell.Tests.net_engine.utils;

[Collection(NetworkParts.Name)]
public sealed class ByteBufferTests
{
    [Fact]
    public void Integers_are_written_big_endian()
    {
        var buffer = new ByteBuffer();
        buffer.writeInt(1);
        buffer.writeShort(-2);
        buffer.writeLong(1);
        buffer.writeByte(7);
        // The last two arguments are offset and count, so bytes 2 and 3 of the array are written,
        // giving 17 bytes with the 4 + 2 + 8 + 1 before them.
        buffer.writeBytes([1, 2, 3, 4], 1, 2);
        Assert.Equal(new byte[] { 0, 0, 0, 1, 0xFF, 0xFE, 0, 0, 0, 0, 0, 0, 0, 1, 7, 2, 3 }, buffer.toArray());
        buffer.flip();
        Assert.Equal(1, buffer.readInt());
        // FF FE must be read with its sign, as -2 and not 65534.
        Assert.Equal(-2, buffer.readShort());
        Assert.Equal(1L, buffer.readLong());
        Assert.Equal(7, buffer.readByte());
    }

    [Fact]
    public void A_buffer_over_data_reads_it_back_and_the_cursor_is_shared()
    {
        var data = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
        var buffer = new ByteBuffer(data);
        Assert.Equal(data, buffer.readBytes(data.Length));
        Assert.Equal(0, buffer.remainSize());
        Assert.Equal(10, buffer.capacity());

        buffer.flip();
        buffer.readBytes(4);
        Assert.Equal(new byte[] { 5, 6, 7, 8, 9, 10 }, buffer.remainData());
        // Repeating the call shows that remainData only copies the unread part and leaves the
        // cursor at 4.
        Assert.Equal(new byte[] { 5, 6, 7, 8, 9, 10 }, buffer.remainData());
        Assert.Equal(4, buffer.position());
        buffer.flip();
        Assert.Equal(0, buffer.position());
        Assert.Equal(10, buffer.capacity());
        Assert.Equal(data, buffer.toArray());
    }

    [Fact]
    public void Clone_holds_the_unread_part_with_its_cursor_at_the_end()
    {
        var buffer = new ByteBuffer([1, 2, 3, 4]);
        buffer.readBytes(2);
        var copy = buffer.clone();
        // The copy holds 3 and 4 but its cursor stands behind them, so it must be flipped before
        // it can be read.
        Assert.Throws<EndOfStreamException>(() => copy.readByte());
        copy.flip();
        Assert.Equal(new byte[] { 3, 4 }, copy.readBytes(10));
    }

    [Fact]
    public void Reads_past_the_end_fail_except_the_short_read()
    {
        var buffer = new ByteBuffer([1, 2, 3]);
        Assert.Throws<EndOfStreamException>(() => buffer.readInt());
        // Flips so that the next check starts from the first byte, whatever the failed read did to
        // the cursor.
        buffer.flip();
        Assert.Equal(new byte[] { 1, 2, 3 }, buffer.readBytes(8));
        buffer.flip();
        // A size far beyond the content still gives just what remains.
        Assert.Equal(new byte[] { 1, 2, 3 }, buffer.readBytes(int.MaxValue));
        Assert.Empty(buffer.readBytes(int.MaxValue));
        buffer.flip();
        // Reading into an array is strict: this fails because only 3 bytes remain for a count of
        // 4, and the next because a 2-byte array cannot hold 3.
        Assert.Throws<ArgumentException>(() => buffer.readBytes(new byte[8], 0, 4));
        Assert.Throws<ArgumentException>(() => buffer.readBytes(new byte[2], 0, 3));
        var into = new byte[4];
        // There is no flip after the two failures, so reading 1, 2, 3 here shows that they did not
        // move the cursor. Offset 1 leaves the first element at 0.
        buffer.readBytes(into, 1, 3);
        Assert.Equal(new byte[] { 0, 1, 2, 3 }, into);
    }
}
