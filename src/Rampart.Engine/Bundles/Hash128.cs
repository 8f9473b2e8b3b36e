using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Rampart.Engine.Bundles;

/// <summary>
/// The 128-bit content hash of a bundle: the first 128 bits of the SHA-256 of the bundle file's bytes, kept as
/// two 64-bit halves. Its text form is 32 lower-case hexadecimal digits.
/// </summary>
public readonly record struct Hash128(ulong high, ulong low)
{
    /// <summary>The hash of <paramref name="bytes"/>.</summary>
    public static Hash128 Of(ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(bytes, digest);
        return FromDigest(digest);
    }

    /// <summary>The hash of a stream's remaining bytes.</summary>
    public static Hash128 Of(Stream stream)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(stream, digest);
        return FromDigest(digest);
    }

    /// <summary>The hash of a file's bytes.</summary>
    public static Hash128 OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Of(stream);
    }

    internal static Hash128 FromDigest(ReadOnlySpan<byte> digest) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(digest), BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));

    /// <summary>Parses the 32-digit text form (either letter case); false for anything else.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is null || text.Length != 32) return false;
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)) return false;
        if (!ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low)) return false;
        hash = new Hash128(high, low);
        return true;
    }

    /// <summary>Parses the 32-digit text form; throws <see cref="FormatException"/> naming the text otherwise.</summary>
    public static Hash128 Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"'{text}' is not a 128-bit hash (32 hexadecimal digits)");

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public override string ToString() => high.ToString("x16", CultureInfo.InvariantCulture) + low.ToString("x16", CultureInfo.InvariantCulture);
}
