/*
 * Packs a skeleton's three parts into one byte array and unpacks them again. Encode and Decode
 * must handle the parts in the same order, since nothing in the bytes tells them apart. Decode
 * peels them off through Part, then Load parses them.
 */
using System.Buffers.Binary;
using System.Text;
using Rampart.Engine.Skeletal;

namespace Rampart.Engine.Bundles;

/// <summary>
/// The stored form of a skeleton: u32 length and the skeleton JSON, u32 length and the atlas JSON, u32 length and
/// the atlas PNG; little-endian.
/// </summary>
internal static class SkeletonPayload
{
    public static byte[] Encode(byte[] skeletonJson, byte[] atlasJson, byte[] png)
    {
        // The 12 is three 4-byte length prefixes: parts of 5, 3 and 10 bytes give 30, with
        // prefixes at 0, 9 and 16.
        var output = new byte[12 + skeletonJson.Length + atlasJson.Length + png.Length];
        var at = 0;
        foreach (var part in new[] { skeletonJson, atlasJson, png })
        {
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(at), (uint)part.Length);
            part.CopyTo(output, at + 4);
            at += 4 + part.Length;
        }
        return output;
    }

    public static SkeletonData Decode(ReadOnlySpan<byte> data, string assetPath)
    {
        try
        {
            var skeleton = Part(ref data);
            var atlas = Part(ref data);
            var png = Part(ref data);
            if (data.Length != 0) throw new InvalidDataException("bytes left over after the image");
            return Load(Encoding.UTF8.GetString(skeleton), Encoding.UTF8.GetString(atlas), png.ToArray(), assetPath);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException)
        {
            // Truncated data or an oversized length surfaces as a range or overflow exception,
            // rethrown here as InvalidDataException with the asset path.
            throw new InvalidDataException($"skeleton '{assetPath}' is damaged: {ex.Message}", ex);
        }
    }

    private static SkeletonData Load(string skeletonJson, string atlasJson, byte[] png, string name)
    {
        try
        {
            return SkeletonJson.Read(skeletonJson, atlasJson, png, name);
        }
        catch (SkeletonDataException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    private static ReadOnlySpan<byte> Part(ref ReadOnlySpan<byte> data)
    {
        // Advances the caller's span past the part. A length above int.MaxValue throws here; one
        // beyond the data throws in Slice, before 4 + length could wrap.
        var length = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(data));
        var part = data.Slice(4, length);
        data = data[(4 + length)..];
        return part;
    }
}
