using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Rampart.Engine.Movies;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Bundles;

/// <summary>
/// A bundle file opened for reading. The index is read when it opens; each asset is read and decoded when it is
/// first loaded and then kept, so loading it again returns the same object. The file stays open (and readable
/// even if the cache replaces it) until <see cref="Unload"/>. Asset paths compare exactly (ordinal).
/// </summary>
/// <remarks>Loads and queries run on the main thread; only the asynchronous loads read on the thread pool.</remarks>
public sealed class Bundle
{
    private readonly SafeFileHandle _file;
    private readonly Dictionary<string, BundleEntry> _entries;
    private readonly BundleEntry[] _ordered;
    private readonly long _dataStart;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    private Bundle(string name, string filePath, SafeFileHandle file, BundleEntry[] entries, long dataStart, long signedLength, byte[]? signature)
    {
        this.name = name;
        this.filePath = filePath;
        _file = file;
        _ordered = entries;
        _entries = entries.ToDictionary(e => e.path, StringComparer.Ordinal);
        _dataStart = dataStart;
        this.signedLength = signedLength;
        this.signature = signature;
    }

    /// <summary>The name it was opened under (a bundle name or the file name).</summary>
    public string name { get; }

    public string filePath { get; private set; }

    /// <summary>True once <see cref="Unload"/> released the file.</summary>
    public bool isUnloaded { get; private set; }

    /// <summary>True when the bundle holds a manifest asset.</summary>
    public bool isManifestBundle => _ordered.Any(e => e.kind == BundleAssetKind.Manifest);

    /// <summary>The signature over the first <see cref="signedLength"/> bytes, or null for an unsigned bundle.</summary>
    internal byte[]? signature { get; }

    internal long signedLength { get; }

    /// <summary>Opens a bundle file and reads its index; throws <see cref="InvalidDataException"/> naming the fault for a file that is not a sound bundle.</summary>
    public static Bundle Open(string filePath, string? name = null)
    {
        name ??= Path.GetFileName(filePath);
        var file = File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            return Read(filePath, name, file);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static Bundle Read(string filePath, string name, SafeFileHandle file)
    {
        var fileLength = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        if (fileLength < BundleFormat.HeaderSize || RandomAccess.Read(file, header, 0) != header.Length || !header[..4].SequenceEqual(BundleFormat.magic))
            throw Bad("is not a bundle file (no bundle header)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version) throw Bad($"has format version {version}; this engine reads version {BundleFormat.Version}");
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var dataLength = BinaryPrimitives.ReadInt64LittleEndian(header[16..]);
        if (indexLength > BundleFormat.MaxIndexBytes || dataLength < 0 || count > indexLength / 20)
            throw Bad("has an impossible index size");
        var dataStart = BundleFormat.HeaderSize + (long)indexLength;
        // Compared before adding: a crafted data length near the top of the range would wrap the sum.
        if (dataLength > fileLength - dataStart) throw Bad($"is cut short: {fileLength} bytes of {(decimal)dataStart + dataLength}");
        var signedLength = dataStart + dataLength;

        var index = new byte[indexLength];
        if (RandomAccess.Read(file, index, BundleFormat.HeaderSize) != index.Length) throw Bad("is cut short in its index");
        var entries = ReadIndex(index, (int)count, dataLength) ?? throw Bad("has a damaged index");

        byte[]? signature = null;
        if ((flags & BundleFormat.FlagSigned) != 0)
        {
            Span<byte> lengthBytes = stackalloc byte[2];
            if (RandomAccess.Read(file, lengthBytes, signedLength) != 2) throw Bad("is marked signed but has no signature");
            signature = new byte[BinaryPrimitives.ReadUInt16LittleEndian(lengthBytes)];
            if (signature.Length != BundleFormat.SignatureSize || signedLength + 2 + signature.Length != fileLength
                || RandomAccess.Read(file, signature, signedLength + 2) != signature.Length)
                throw Bad("has a damaged signature block");
        }
        else if (signedLength != fileLength) throw Bad($"has {fileLength - signedLength} bytes after its data");
        return new Bundle(name, filePath, file, entries, dataStart, signedLength, signature);

        InvalidDataException Bad(string what) => new($"bundle '{name}' ({filePath}) {what}");
    }

    private static BundleEntry[]? ReadIndex(ReadOnlySpan<byte> index, int count, long dataLength)
    {
        var entries = new BundleEntry[count];
        var paths = new HashSet<string>(StringComparer.Ordinal);
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            if (index.Length - at < 2) return null;
            int pathLength = BinaryPrimitives.ReadUInt16LittleEndian(index[at..]);
            if (pathLength == 0 || pathLength > BundleFormat.MaxPathBytes || index.Length - at < 2 + pathLength + 17) return null;
            string path;
            try { path = utf8.GetString(index.Slice(at + 2, pathLength)); }
            catch (DecoderFallbackException) { return null; }
            at += 2 + pathLength;
            var kind = (BundleAssetKind)index[at];
            var offset = BinaryPrimitives.ReadInt64LittleEndian(index[(at + 1)..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(index[(at + 9)..]);
            at += 17;
            if (!Enum.IsDefined(kind) || offset < 0 || length < 0 || offset > dataLength - length || !paths.Add(path)) return null;
            entries[i] = new BundleEntry(path, kind, offset, length);
        }
        return at == index.Length ? entries : null;
    }

    /// <summary>Every asset path, in build order.</summary>
    public string[] GetAllAssetNames() => _ordered.Select(e => e.path).ToArray();

    /// <summary>The index entries, in build order.</summary>
    public IReadOnlyList<BundleEntry> entries => _ordered;

    public bool Contains(string assetPath) => _entries.ContainsKey(assetPath);

    /// <summary>
    /// The asset at <paramref name="assetPath"/> when it is of <paramref name="type"/> (or a subtype), else null.
    /// Throws <see cref="InvalidDataException"/> when the stored asset cannot be decoded.
    /// </summary>
    public object? LoadAsset(string assetPath, Type type)
    {
        RequireLoaded();
        if (!_entries.TryGetValue(assetPath, out var entry)) return null;
        if (!_loaded.TryGetValue(assetPath, out var asset))
        {
            asset = Decode(entry);
            _loaded[assetPath] = asset;
        }
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>The asset at <paramref name="assetPath"/> as the object its kind loads as, or null when there is none.</summary>
    public object? LoadAsset(string assetPath) => LoadAsset(assetPath, typeof(object));

    public T? LoadAsset<T>(string assetPath) where T : class => (T?)LoadAsset(assetPath, typeof(T));

    /// <summary>Every asset, in build order.</summary>
    public object[] LoadAllAssets() => LoadAllAssets(typeof(object));

    /// <summary>Every asset of <paramref name="type"/> (all assets for <c>typeof(object)</c>), in build order.</summary>
    public object[] LoadAllAssets(Type? type = null)
    {
        RequireLoaded();
        type ??= typeof(object);
        return _ordered.Select(e => LoadAsset(e.path, type)).OfType<object>().ToArray();
    }

    /// <summary>Starts reading and decoding one asset on the thread pool; the result shows at the start of a later frame.</summary>
    public AssetLoadOperation LoadAssetAsync(string assetPath, Type type)
    {
        RequireLoaded();
        return AssetLoadOperation.Start(this, _entries.TryGetValue(assetPath, out var e) ? [e] : [], type);
    }

    /// <summary>Starts reading and decoding the asset at <paramref name="assetPath"/>, whatever its kind.</summary>
    public AssetLoadOperation LoadAssetAsync(string assetPath) => LoadAssetAsync(assetPath, typeof(object));

    /// <summary>Starts loading every asset on the thread pool.</summary>
    public AssetLoadOperation LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(object));

    /// <summary>Starts loading every asset of <paramref name="type"/> on the thread pool.</summary>
    public AssetLoadOperation LoadAllAssetsAsync(Type type)
    {
        RequireLoaded();
        return AssetLoadOperation.Start(this, _ordered, type);
    }

    /// <summary>The stored bytes of an asset, undecoded.</summary>
    public byte[] ReadBytes(string assetPath)
    {
        RequireLoaded();
        return _entries.TryGetValue(assetPath, out var entry)
            ? ReadPayload(entry)
            : throw new KeyNotFoundException($"bundle '{name}' has no asset '{assetPath}'");
    }

    /// <summary>
    /// Releases the file. With <paramref name="unloadAllLoadedObjects"/> the textures of the assets loaded from it
    /// are disposed too; without, loaded assets stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (isUnloaded) return;
        isUnloaded = true;
        _file.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values)
            {
                if (asset is Texture t) t.Dispose();
                else if (asset is SpriteAtlasData a) a.texture.Dispose();
            }
        }
        _loaded.Clear();
    }

    /// <summary>Notes that the open file was renamed (the cache stores a checked download this way).</summary>
    internal void MovedTo(string path) => filePath = path;

    /// <summary>Reads the signed part of the file (for signature checks); thread-safe.</summary>
    internal byte[] ReadSignedBytes()
    {
        var bytes = new byte[signedLength];
        ReadExactly(bytes, 0);
        return bytes;
    }

    /// <summary>
    /// Reads and decodes one asset; thread-safe. A movie reads only its index and sound here: its frames are read
    /// from this file as it plays.
    /// </summary>
    internal object Decode(BundleEntry entry)
    {
        if (entry.kind != BundleAssetKind.Movie) return AssetDecoder.Decode(entry, ReadPayload(entry));
        var start = _dataStart + entry.offset;
        return MovieFormat.Read(entry.path, entry.length, (offset, into) => ReadExactly(into, start + offset));
    }

    /// <summary>Thread-safe positional read of one payload.</summary>
    internal byte[] ReadPayload(BundleEntry entry)
    {
        var bytes = new byte[entry.length];
        ReadExactly(bytes, _dataStart + entry.offset);
        return bytes;
    }

    private void ReadExactly(byte[] into, long position)
    {
        var done = 0;
        while (done < into.Length)
        {
            var n = RandomAccess.Read(_file, into.AsSpan(done), position + done);
            if (n == 0) throw new InvalidDataException($"bundle '{name}' ({filePath}) ended early");
            done += n;
        }
    }

    /// <summary>Main thread: keeps an asset decoded elsewhere, unless one is already kept; returns the kept one.</summary>
    internal object Keep(string assetPath, object asset)
    {
        if (isUnloaded) return asset;
        if (_loaded.TryGetValue(assetPath, out var kept)) return kept;
        _loaded[assetPath] = asset;
        return asset;
    }

    internal bool TryGetLoaded(string assetPath, out object? asset) => _loaded.TryGetValue(assetPath, out asset);

    private void RequireLoaded()
    {
        if (isUnloaded) throw new InvalidOperationException($"bundle '{name}' has been unloaded");
    }

    public override string ToString() => name;
}
