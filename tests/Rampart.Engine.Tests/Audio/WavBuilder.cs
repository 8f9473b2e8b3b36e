/*
 * Builds WAVE files in memory so that tests need no sound files on disk. Build collects the chunks
 * in one stream first, because the RIFF header in front of them must state their total size, and
 * Pcm16 turns samples into the data it takes.
 */
using System.Buffers.Binary;

namespace Rampart.Engine.Tests.Audio;

/// <summary>Writes small RIFF/WAVE files for decoder tests, with the header fields as given.</summary>
internal static class WavBuilder
{
    /// <summary>
    /// The data is not checked against channels or bits, so a test can also build a file whose
    /// header disagrees with its content. When extensibleSubFormat is given, format is ignored.
    /// </summary>
    public static byte[] Build(byte[] data, int channels = 1, int frequency = 8000, int bits = 16, ushort format = 1,
        ushort? extensibleSubFormat = null, (string id, byte[] body)? extraChunkBeforeData = null)
    {
        var chunks = new MemoryStream();
        var fmt = new byte[extensibleSubFormat is null ? 16 : 40];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensibleSubFormat is null ? format : (ushort)0xFFFE);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(frequency * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensibleSubFormat is { } sub)
        {
            // The extension size of 22 counts the bytes after this field: 16 + 2 + 22 = 40. The
            // sub-format code fills the first two bytes of the 16-byte identifier at offset 24;
            // the rest stays zero.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), sub);
        }
        WriteChunk(chunks, "fmt ", fmt);
        if (extraChunkBeforeData is { } extra) WriteChunk(chunks, extra.id, extra.body);
        WriteChunk(chunks, "data", data);

        var file = new MemoryStream();
        file.Write("RIFF"u8);
        Span<byte> size = stackalloc byte[4];
        // The 4 is for "WAVE". With a 16-byte fmt and 4 data bytes the chunks take 24 + 12, so the
        // size is 40.
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)(4 + chunks.Length));
        file.Write(size);
        file.Write("WAVE"u8);
        chunks.WriteTo(file);
        return file.ToArray();
    }

    public static byte[] Pcm16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        return bytes;
    }

    private static void WriteChunk(Stream to, string id, byte[] body)
    {
        to.Write(System.Text.Encoding.ASCII.GetBytes(id));
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
        to.Write(size);
        to.Write(body);
        // RIFF chunks start at even offsets. The padding byte is not counted in the chunk's own
        // size: a 3-byte body states 3 but takes 4.
        if (body.Length % 2 == 1) to.WriteByte(0);
    }
}
