/*
 * Packs a sprite atlas into one byte array and unpacks it again. Encode and Decode share no state
 * but mirror each other field by field: only the order gives the bytes meaning, so a change to one
 * needs the same change in the other. Decode reports truncated, oversized or overlong data as a
 * single exception type that names the asset.
 */
using System.Buffers.Binary;
using System.Text;

namespace Rampart.Engine.Bundles;

/// <summary>
/// The stored form of a sprite atlas: u32 PNG length, the PNG, u32 sprite count, then per sprite a u16-length
/// UTF-8 name and eight i32 (x, y, width, height, border left, top, right, bottom); little-endian.
/// </summary>
internal static class AtlasPayload
{
    public static byte[] Encode(byte[] png, IReadOnlyList<AtlasSprite> sprites)
    {
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        w.Write((uint)png.Length);
        w.Write(png);
        w.Write((uint)sprites.Count);
        foreach (var s in sprites)
        {
            // The 16-bit length counts UTF-8 bytes, not characters, so the limit is checked after
            // encoding.
            var name = Encoding.UTF8.GetBytes(s.name);
            if (name.Length > ushort.MaxValue) throw new ArgumentException($"sprite name '{s.name}' is too long", nameof(sprites));
            w.Write((ushort)name.Length);
            w.Write(name);
            foreach (var v in new[] { s.x, s.y, s.width, s.height, s.borderLeft, s.borderTop, s.borderRight, s.borderBottom }) w.Write(v);
        }
        w.Flush();
        return output.ToArray();
    }

    public static (byte[] png, AtlasSprite[] sprites) Decode(ReadOnlySpan<byte> data, string assetPath)
    {
        try
        {
            var pngLength = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(data));
            // Slice throws if the length runs past the data, so the sum below cannot overflow.
            var png = data.Slice(4, pngLength).ToArray();
            var at = 4 + pngLength;
            var count = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(data[at..]));
            at += 4;
            // Grows as sprites are read; a count larger than the data holds fails at the first
            // read past the end.
            var sprites = new List<AtlasSprite>();
            for (var i = 0; i < count; i++)
            {
                int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
                var name = Encoding.UTF8.GetString(data.Slice(at + 2, nameLength));
                // A sprite named door advances 2 + 4 here and 32 below, 38 bytes in all.
                at += 2 + nameLength;
                var v = new int[8];
                for (var k = 0; k < 8; k++, at += 4) v[k] = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
                sprites.Add(new AtlasSprite(name, v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7]));
            }
            if (at != data.Length) throw new InvalidDataException("bytes left over after the sprite list");
            return (png, sprites.ToArray());
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException or InvalidDataException)
        {
            throw new InvalidDataException($"sprite atlas '{assetPath}' is damaged: {ex.Message}", ex);
        }
    }
}
