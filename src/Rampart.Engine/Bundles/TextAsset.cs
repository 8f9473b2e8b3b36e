using System.Text;

namespace Rampart.Engine.Bundles;

/// <summary>A text or raw-bytes asset of a bundle: the bytes as stored, and their UTF-8 text.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? _text;

    /// <summary>The asset path it was loaded from.</summary>
    public string name { get; } = name;

    public byte[] bytes { get; } = bytes;

    /// <summary>The bytes read as UTF-8 (a leading byte order mark dropped).</summary>
    public string text => _text ??= new UTF8Encoding(false).GetString(StripBom(bytes));

    private static ReadOnlySpan<byte> StripBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;

    public override string ToString() => name;
}
