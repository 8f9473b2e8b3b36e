namespace Rampart.Engine.Bundles;

/// <summary>The fixed numbers of the bundle file layout (docs/bundle-format.md).</summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> magic => "RBUN"u8;
    public const ushort Version = 1;
    public const ushort FlagSigned = 1;
    public const int HeaderSize = 24;
    public const int MaxPathBytes = 1024;
    public const int MaxIndexBytes = 64 << 20;
    public const int SignatureSize = 64;
}
