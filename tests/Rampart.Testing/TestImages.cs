/*
 * Builds PNG bytes by hand and holds one ready JPEG as Base64 text. Png lays out the pixel rows,
 * packs them with zlib and hands header, pixels and end mark to Chunk in the order PNG needs.
 * Chunk frames each with its length and a checksum from Crc32. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rampart.Testing;

/// <summary>Small real PNG files for tests, made without an image library.</summary>
public static class TestImages
{
    /// <summary>A PNG of <paramref name="width"/> x <paramref name="height"/> RGBA pixels, all of one colour.</summary>
    /// <summary>A 16x16 JPEG of one brown colour.</summary>
    public static byte[] Jpeg16() => Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAgAAAQABAAD//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgUFBcUFxsbGxsbGyAeICEhISAgICAhISEkJCQqKiokJCQhISQkKCgqKi4vLisrKisvLzIyMjw8OTlGRkhWVmf/xABMAAEBAAAAAAAAAAAAAAAAAAAABgEBAQAAAAAAAAAAAAAAAAAABQYQAQAAAAAAAAAAAAAAAAAAAAARAQAAAAAAAAAAAAAAAAAAAAD/wAARCAAQABADASIAAhEAAxEA/9oADAMBAAIRAxEAPwCUABqR/9k=");

    public static byte[] Png(int width, int height, byte r = 255, byte g = 0, byte b = 0, byte a = 255)
    {
        using var raw = new MemoryStream();
        // A row takes 1 + 4 * width bytes, so a 2x3 image gives 27 raw bytes.
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (var x = 0; x < width; x++) raw.Write([r, g, b, a]);
        }
        using var deflated = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so it must happen before
        // ToArray below.
        using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bytes 10 to 12 stay zero: deflate, the standard filter set, no interlacing.
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var buffer = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        for (var i = 0; i < 4; i++) buffer[4 + i] = (byte)type[i];
        data.CopyTo(buffer, 8);
        // The checksum covers type and data but not the length: for IHDR, bytes 4 to 20 of 25.
        BinaryPrimitives.WriteUInt32BigEndian(buffer.AsSpan(8 + data.Length), Crc32(buffer.AsSpan(4, 4 + data.Length)));
        output.Write(buffer);
    }

    /// <summary>
    /// CRC-32 taken bit by bit, lowest bit first.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
