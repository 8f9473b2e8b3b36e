using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Rampart.Engine.Bundles;

/// <summary>
/// The versioned bundle cache: bundles stored by URL and either their content hash (hash mode) or a version
/// number (version mode), loaded from the cache or downloaded on a miss.
/// </summary>
/// <remarks>
/// Downloads go to a partial file that is resumed with a range request after a break, flushed, checked (hash
/// mode: the bytes must hash to the wanted hash; manifest bundles: the signature, when a key is set) and only
/// then renamed into place; storing an entry evicts the other versions of its URL. Every entry's name carries
/// the hash of its bytes, and every load checks them, so an entry found damaged (a flipped byte, or a file a
/// power cut left torn) is removed and fetched again; that check is why writes are flushed to the system but
/// not forced to the disk, which would cost a disk sync per bundle on the update's critical path.
/// Work runs on the thread pool; results show on the main thread at the start of each frame, before its update
/// pass (the cache is an engine service; a cache that loads before it was added becomes one). Query and start
/// operations from the main thread.
/// </remarks>
public sealed class BundleCache : IFrameService
{
    private readonly BundleCacheSettings _settings;
    private readonly ECDsa? _manifestKey;
    private readonly HttpClient _http;
    private readonly BundleDownloader _downloader;
    private readonly CancellationTokenSource _disposing = new();
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _folderLocks = new(StringComparer.Ordinal);
    private readonly List<IPendingOperation> _pending = [];
    // Entry folders (one per URL) whose older versions a new store keeps; see RetainVersions.
    private readonly ConcurrentDictionary<string, byte> _retained = new(StringComparer.Ordinal);
    private int _unsignedWarnings;

    /// <summary>A cache for an app whose data folder is <paramref name="dataPath"/>; throws <see cref="ArgumentException"/> for a bad public key.</summary>
    public BundleCache(string dataPath, BundleCacheSettings settings)
    {
        _settings = settings;
        cachePath = Path.GetFullPath(settings.cachePath ?? Path.Combine(dataPath, "BundleCache"));
        Directory.CreateDirectory(cachePath);
        if (settings.manifestPublicKeyPem is { } pem) _manifestKey = ManifestSignature.ReadPublicKey(pem);
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = settings.stallTimeout,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _downloader = new BundleDownloader(_http, settings, cachePath);
    }

    /// <summary>The running engine's cache: the one added as a service, or a new one with default settings.</summary>
    public static BundleCache current
    {
        get
        {
            var host = EngineHost.RequireCurrent();
            return host.GetService<BundleCache>() ?? host.AddService(new BundleCache(host.dataPath, new BundleCacheSettings()));
        }
    }

    public string cachePath { get; }

    /// <summary>True when manifests must carry a signature by the build's key.</summary>
    public bool checksManifestSignatures => _manifestKey is not null;

    /// <summary>Whether an entry for (URL, hash) is stored. Cheap: damage is only found when the entry is loaded.</summary>
    public bool IsCached(string url, Hash128 hash) => Entry(url, hash, null, out _)?.Find() is not null;

    /// <summary>Whether an entry for (URL, version) is stored.</summary>
    public bool IsCached(string url, int version) => Entry(url, null, version, out _)?.Find() is not null;

    /// <summary>
    /// Loads the bundle stored for (URL, hash), downloading it first when it is missing or damaged. A download
    /// takes at most <paramref name="length"/> bytes when it is above 0 (the length the server's record gives).
    /// </summary>
    public BundleLoadOperation LoadFromCacheOrDownload(string url, Hash128 hash, long length = 0) => Start(url, hash, null, length);

    /// <summary>Loads the bundle stored for (URL, version), downloading it first when it is missing or damaged; <paramref name="length"/> as for the hash form.</summary>
    public BundleLoadOperation LoadFromCacheOrDownload(string url, int version, long length = 0) => Start(url, null, version, length);

    /// <summary>
    /// Until a <c>KeepOnly</c> is called for it, storing a new version of <paramref name="url"/> keeps the
    /// versions stored before, so that content known to work stays loadable while a new version is tried.
    /// </summary>
    public void RetainVersions(string url)
    {
        if (Entry(url, null, 0, out _) is { } entry) _retained[entry.folder] = 0;
    }

    /// <summary>
    /// Removes every stored version of the URL <paramref name="loaded"/> came from except its own, and ends
    /// <see cref="RetainVersions"/> for that URL. A bundle that does not live in this cache is left alone.
    /// </summary>
    public void KeepOnly(Bundle loaded)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(loaded.filePath));
        if (folder is null || !string.Equals(Path.GetDirectoryName(folder), cachePath, StringComparison.Ordinal)) return;
        _retained.TryRemove(folder, out _);
        EvictAllBut(folder, Path.GetFullPath(loaded.filePath));
    }

    /// <summary>As <see cref="KeepOnly(Bundle)"/> for the version-mode entry (URL, version), loaded or not; nothing when it is not stored.</summary>
    public void KeepOnly(string url, int version)
    {
        if (Entry(url, null, version, out _) is not { } entry || entry.Find() is not { } stored) return;
        _retained.TryRemove(entry.folder, out _);
        EvictAllBut(entry.folder, stored.path);
    }

    /// <summary>Removes the entry stored for (URL, version), so that the next load downloads it. A loaded copy stays readable.</summary>
    public void Remove(string url, int version)
    {
        if (Entry(url, null, version, out _)?.Find() is { } stored) TryDelete(stored.path);
    }

    /// <summary>Removes every stored entry and partial download. Bundles already loaded stay readable.</summary>
    public void Clear()
    {
        foreach (var folder in Directory.EnumerateDirectories(cachePath))
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logging.ConsoleLog.Warning($"bundle cache: could not remove {folder}: {ex.Message}");
            }
        }
    }

    internal void Track(IPendingOperation op)
    {
        _pending.Add(op);
        var host = EngineHost.RequireCurrent();
        if (!host.HasService(this)) host.AddService(this);
    }

    /// <summary>Main thread, at each frame's start: makes the progress and results of the work so far visible.</summary>
    void IFrameService.OnFrameStart()
    {
        if (_pending.Count == 0) return;
        foreach (var op in _pending.ToArray())
            if (op.Publish()) _pending.Remove(op);
    }

    void IFrameService.OnFrameEnd() { }

    private CacheEntry? Entry(string url, Hash128? hash, int? version, out string? error)
    {
        ArgumentNullException.ThrowIfNull(url);
        return CacheEntry.Create(cachePath, Resources.PackageAssets.path, url, hash, version, out error);
    }

    private BundleLoadOperation Start(string url, Hash128? hash, int? version, long length)
    {
        var entry = Entry(url, hash, version, out var error);
        var op = entry is null ? BundleLoadOperation.Failed(url, error!) : new BundleLoadOperation(url);
        Track(op);
        if (entry is not null) _ = Task.Run(() => Run(entry, length, op));
        return op;
    }

    private async Task Run(CacheEntry entry, long length, BundleLoadOperation op)
    {
        var gate = _folderLocks.GetOrAdd(entry.folder, _ => new SemaphoreSlim(1, 1));
        try
        {
            await gate.WaitAsync(_disposing.Token);
            try
            {
                var (bundle, error) = await Load(entry, length, op);
                op.Finish(bundle, error);
            }
            finally
            {
                gate.Release();
            }
        }
        catch (OperationCanceledException)
        {
            op.Finish(null, $"loading '{entry.url}' was cancelled: the engine stopped");
        }
        catch (Exception ex)
        {
            op.Finish(null, $"loading '{entry.url}' failed: {ex.Message}");
        }
    }

    private async Task<(Bundle?, string)> Load(CacheEntry entry, long length, BundleLoadOperation op)
    {
        if (entry.Find() is { } stored)
        {
            var problem = Verify(stored.path, stored.expected, entry, op, out var cached, hashChecked: false);
            if (cached is not null) return (cached, "");
            op.Warn($"cached bundle '{entry.bundleName}' from '{entry.url}' was damaged ({problem}); it is removed and fetched again");
            TryDelete(stored.path);
        }

        // A folder made now holds nothing to resume or evict: not looking spares two scans per new bundle.
        var known = Directory.Exists(entry.folder);
        if (!known) Directory.CreateDirectory(entry.folder);
        var (fetchError, part, contentHash) = entry.uri.IsFile
            ? await CopyFile(entry, entry.partStem + ".part", op)
            : await _downloader.Download(entry.url, entry.partStem, mayHavePart: known, length, op.ReportProgress, _disposing.Token);
        if (fetchError is not null) return (null, fetchError);

        if (entry.hash is { } wanted && contentHash != wanted)
        {
            TryDelete(part);
            op.MarkHashMismatch();
            return (null, $"bundle '{entry.bundleName}' from '{entry.url}' does not match its hash: expected {wanted}, got {contentHash}");
        }
        var problemWithNew = Verify(part, contentHash, entry, op, out var fresh, hashChecked: true);
        if (problemWithNew is not null)
        {
            TryDelete(part);
            return (null, problemWithNew);
        }

        // Renamed while open (the bundle's handle allows it), so the checked file is the one handed out.
        var final = entry.PathFor(contentHash);
        try
        {
            File.Move(part, final, overwrite: true);
        }
        catch
        {
            fresh!.Unload(false);
            throw;
        }
        fresh!.MovedTo(final);
        if (known && !_retained.ContainsKey(entry.folder)) EvictAllBut(entry.folder, final);
        return (fresh, "");
    }

    /// <summary>Opens a stored or downloaded file and checks it; null with the bundle when sound, else the fault.</summary>
    private string? Verify(string path, Hash128 expected, CacheEntry entry, BundleLoadOperation op, out Bundle? bundle, bool hashChecked)
    {
        bundle = null;
        Bundle opened;
        try
        {
            var actual = hashChecked ? expected : Hash128.OfFile(path);
            if (actual != expected) return $"its bytes hash to {actual}, not {expected}";
            opened = Bundle.Open(path, entry.bundleName);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
        if (opened.isManifestBundle)
        {
            var signatureError = _manifestKey is null ? null : ManifestSignature.Check(opened, _manifestKey, entry.url);
            if (signatureError is not null)
            {
                opened.Unload(false);
                return signatureError;
            }
            if (_manifestKey is null && Interlocked.Exchange(ref _unsignedWarnings, 1) == 0)
                op.Warn("manifest signatures are not checked: no manifest public key is set (development build)");
        }
        bundle = opened;
        return null;
    }

    private async Task<(string?, string, Hash128)> CopyFile(CacheEntry entry, string part, BundleLoadOperation op)
    {
        var source = entry.uri.LocalPath;
        FileStream input;
        try
        {
            input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ($"cannot open file '{source}': {ex.Message}", part, default);
        }
        if (DiskSpace.Check(cachePath, input.Length, _settings.reservedFreeBytes, entry.url) is { } spaceError)
        {
            await input.DisposeAsync();
            return (spaceError, part, default);
        }
        await using var hash = new OverlappedHash();
        await using (input)
        await using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var total = input.Length;
            long copied = 0;
            while (true)
            {
                var buffer = await hash.TakeBufferAsync(_disposing.Token);
                var read = 0;
                try
                {
                    var got = await input.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false);
                    output.Write(buffer, 0, got);
                    read = got;
                }
                finally
                {
                    hash.Add(buffer, read);
                }
                copied += read;
                if (total > 0) op.ReportProgress((double)copied / total);
                if (read < buffer.Length) break;
            }
            output.Flush();
        }
        return (null, part, await hash.FinishAsync());
    }

    private static void EvictAllBut(string folder, string keep)
    {
        foreach (var file in Directory.EnumerateFiles(folder))
            if (!string.Equals(file, keep, StringComparison.Ordinal)) TryDelete(file);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { /* in use elsewhere: the next store of this URL evicts it */ }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        _disposing.Cancel();
        _http.Dispose();
        _manifestKey?.Dispose();
    }
}
