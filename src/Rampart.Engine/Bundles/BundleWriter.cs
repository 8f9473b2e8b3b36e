using System.Buffers.Binary;
using System.Text;

namespace Rampart.Engine.Bundles;

/// <summary>
/// Builds a bundle file in memory: assets in the order they are added, then the bytes, optionally signed.
/// The same assets in the same order give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string path, BundleAssetKind kind, byte[] payload)> _assets = [];
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);

    public int count => _assets.Count;

    /// <summary>Adds one asset; its path is kept exactly as given and must be unique within the bundle.</summary>
    public BundleWriter Add(string path, BundleAssetKind kind, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(payload);
        if (path.Length == 0 || path.Any(char.IsControl)) throw new ArgumentException($"asset path '{path}' is empty or holds a control character", nameof(path));
        if (Encoding.UTF8.GetByteCount(path) > BundleFormat.MaxPathBytes) throw new ArgumentException($"asset path '{path}' is longer than {BundleFormat.MaxPathBytes} bytes", nameof(path));
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), $"asset kind {(int)kind} is unknown");
        if (!_paths.Add(path)) throw new ArgumentException($"asset path '{path}' is added twice", nameof(path));
        _assets.Add((path, kind, payload));
        return this;
    }

    public BundleWriter AddText(string path, string text) => Add(path, BundleAssetKind.Text, new UTF8Encoding(false).GetBytes(text));

    public BundleWriter AddManifest(BundleManifest manifest) => Add(BundleManifest.AssetName, BundleAssetKind.Manifest, manifest.ToBytes());

    public BundleWriter AddAtlas(string path, byte[] png, IReadOnlyList<AtlasSprite> sprites) =>
        Add(path, BundleAssetKind.SpriteAtlas, AtlasPayload.Encode(png, sprites));

    /// <summary>Adds a skeleton: its _ske.json, its atlas _tex.json and the atlas image, loaded together.</summary>
    public BundleWriter AddSkeleton(string path, byte[] skeletonJson, byte[] atlasJson, byte[] png) =>
        Add(path, BundleAssetKind.Skeleton, SkeletonPayload.Encode(skeletonJson, atlasJson, png));

    /// <summary>
    /// The bundle file. With <paramref name="sign"/>, the bundle is marked signed and the function's answer (a
    /// 64-byte ECDSA P-256 signature, r then s, over the SHA-256 of the bytes it is given) is appended.
    /// </summary>
    public byte[] ToBytes(Func<byte[], byte[]>? sign = null)
    {
        using var index = new MemoryStream();
        using (var w = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true))
        {
            long offset = 0;
            foreach (var (path, kind, payload) in _assets)
            {
                var pathBytes = Encoding.UTF8.GetBytes(path);
                w.Write((ushort)pathBytes.Length);
                w.Write(pathBytes);
                w.Write((byte)kind);
                w.Write(offset);
                w.Write((long)payload.Length);
                offset += payload.Length;
            }
        }
        var dataLength = _assets.Sum(a => (long)a.payload.Length);
        var signedLength = BundleFormat.HeaderSize + index.Length + dataLength;
        var output = new byte[checked((int)signedLength)];
        var span = output.AsSpan();
        BundleFormat.magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], sign is null ? (ushort)0 : BundleFormat.FlagSigned);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)_assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)index.Length);
        BinaryPrimitives.WriteInt64LittleEndian(span[16..], dataLength);
        index.ToArray().CopyTo(span[BundleFormat.HeaderSize..]);
        var at = BundleFormat.HeaderSize + (int)index.Length;
        foreach (var (_, _, payload) in _assets)
        {
            payload.CopyTo(span[at..]);
            at += payload.Length;
        }
        return sign is null ? output : AppendSignature(output, sign);
    }

    /// <summary>
    /// <paramref name="unsignedBundle"/> (a bundle file without a signature) marked signed, with the signature
    /// <paramref name="sign"/> gives appended, as <see cref="ToBytes"/> makes it; throws <see cref="InvalidDataException"/>
    /// for bytes that are not an unsigned bundle.
    /// </summary>
    public static byte[] Sign(byte[] unsignedBundle, Func<byte[], byte[]> sign)
    {
        if (unsignedBundle.Length < BundleFormat.HeaderSize || !unsignedBundle.AsSpan(0, 4).SequenceEqual(BundleFormat.magic))
            throw new InvalidDataException("not a bundle file");
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(unsignedBundle.AsSpan(6));
        if ((flags & BundleFormat.FlagSigned) != 0) throw new InvalidDataException("the bundle is signed already");
        var output = (byte[])unsignedBundle.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(6), (ushort)(flags | BundleFormat.FlagSigned));
        return AppendSignature(output, sign);
    }

    private static byte[] AppendSignature(byte[] output, Func<byte[], byte[]> sign)
    {
        var signature = sign(output);
        if (signature.Length != BundleFormat.SignatureSize)
            throw new InvalidOperationException($"a bundle signature must be {BundleFormat.SignatureSize} bytes, the signer gave {signature.Length}");
        var signed = new byte[output.Length + 2 + signature.Length];
        output.CopyTo(signed, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(signed.AsSpan(output.Length), (ushort)signature.Length);
        signature.CopyTo(signed, output.Length + 2);
        return signed;
    }
}
