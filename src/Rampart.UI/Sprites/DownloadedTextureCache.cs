using System.Security.Cryptography;
using System.Text;
using Rampart.Engine;
using Rampart.Engine.Logging;
using Rampart.Engine.Rendering;
using Rampart.Engine.Web;

namespace Rampart.UI.Sprites;

/// <summary>
/// The images that downloaded-texture widgets show, one per engine: each URL is fetched once however many widgets
/// ask (they share the texture), and kept on disk in the data folder under the hash of its URL, so later runs read
/// it from there. The folder is held under <see cref="maxDiskBytes"/> by deleting the least recently used images.
/// A failed request or a reply that is not an image logs one line and leaves the widgets on their placeholder.
/// </summary>
public sealed class DownloadedTextureCache : IFrameService
{
    /// <summary>The folder of the data folder the images are kept in.</summary>
    public const string FolderName = "TextureCache";

    private readonly Dictionary<string, DownloadedTexture> _byUrl = [];
    private readonly List<(DownloadedTexture entry, WebRequest request)> _inFlight = [];
    private DateTime _lastStamp;

    private DownloadedTextureCache(string dataPath) => folder = Path.Combine(dataPath, FolderName);

    /// <summary>The running engine's cache, made on first use.</summary>
    public static DownloadedTextureCache Of(EngineHost host) =>
        host.GetService<DownloadedTextureCache>() ?? host.AddService(new DownloadedTextureCache(host.dataPath));

    public string folder { get; }

    /// <summary>The most bytes the images on disk may take (64 MiB unless changed).</summary>
    public long maxDiskBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Seconds a download may take.</summary>
    public int timeout { get; set; } = 30;

    /// <summary>The image of a URL: from memory, from disk, or fetched now (check <see cref="DownloadedTexture.isDone"/>).</summary>
    public DownloadedTexture Get(string url)
    {
        // A failed image is asked for again: the server may have it now.
        if (_byUrl.TryGetValue(url, out var known) && (!known.isDone || known.texture is not null)) return known;
        var entry = new DownloadedTexture(url);
        _byUrl[url] = entry;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Fail(entry, "only absolute http and https URLs are fetched");
            return entry;
        }
        var file = FileOf(url);
        if (File.Exists(file) && TryLoad(file, url) is { } cached)
        {
            entry.texture = cached;
            entry.isDone = true;
            Touch(file);
            return entry;
        }
        var request = WebRequest.Get(url);
        request.timeout = timeout;
        _inFlight.Add((entry, request.Send()));
        return entry;
    }

    /// <summary>The file an image of a URL is kept in.</summary>
    public string FileOf(string url) =>
        Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url))) + ".img");

    public void OnFrameEnd()
    {
        for (var i = _inFlight.Count - 1; i >= 0; i--)
        {
            var (entry, request) = _inFlight[i];
            if (!request.isDone) continue;
            _inFlight.RemoveAt(i);
            Finish(entry, request);
        }
    }

    public void Dispose()
    {
        foreach (var (_, request) in _inFlight) request.Abort();
        _inFlight.Clear();
    }

    private void Finish(DownloadedTexture entry, WebRequest request)
    {
        if (request.error is { } error)
        {
            Fail(entry, error);
            return;
        }
        var body = request.bytes ?? [];
        Texture texture;
        try
        {
            texture = Texture.FromImageBytes(body, entry.url);
        }
        catch (InvalidDataException)
        {
            Fail(entry, $"the reply ({body.Length} bytes, {request.GetResponseHeader("Content-Type") ?? "no content type"}) is not an image");
            return;
        }
        entry.texture = texture;
        entry.isDone = true;
        Store(entry.url, body);
    }

    private static void Fail(DownloadedTexture entry, string reason)
    {
        entry.error = reason;
        entry.isDone = true;
        ConsoleLog.Warning($"downloaded texture '{entry.url}' not shown: {reason}");
    }

    private static Texture? TryLoad(string file, string url)
    {
        try
        {
            return Texture.FromImageBytes(File.ReadAllBytes(file), url);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A damaged copy is fetched again.
            TryDelete(file);
            return null;
        }
    }

    private void Store(string url, byte[] body)
    {
        var file = FileOf(url);
        var temporary = file + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temporary, body);
            File.Move(temporary, file, overwrite: true);
            Touch(file);
            Evict(keep: file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            ConsoleLog.Warning($"downloaded texture '{url}' not kept on disk: {ex.Message}");
        }
    }

    /// <summary>Marks a file as just used; stamps only grow, so the order of use survives equal clock readings.</summary>
    private void Touch(string file)
    {
        var now = DateTime.UtcNow;
        _lastStamp = now > _lastStamp ? now : _lastStamp.AddTicks(TimeSpan.TicksPerMillisecond);
        try { File.SetLastWriteTimeUtc(file, _lastStamp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes the least recently used images until the folder fits the limit (the newest one always stays).</summary>
    private void Evict(string keep)
    {
        var files = new DirectoryInfo(folder).GetFiles("*.img").OrderBy(f => f.LastWriteTimeUtc).ToList();
        var total = files.Sum(f => f.Length);
        foreach (var f in files)
        {
            if (total <= maxDiskBytes) break;
            if (f.FullName == Path.GetFullPath(keep)) continue;
            total -= f.Length;
            TryDelete(f.FullName);
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
