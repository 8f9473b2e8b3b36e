using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Rampart.Engine.Bundles;

/// <summary>
/// Where one (URL, hash) or (URL, version) lives in the cache: a folder per URL, named after the bundle file the
/// URL names plus a hash of the whole URL, holding one entry file per stored version. Entry files are
/// "h-HASH.bundle" (hash mode) or "vVERSION-HASH.bundle" (version mode), so every entry knows the hash its bytes
/// must have.
/// </summary>
internal sealed class CacheEntry
{
    private const int MaxNameLength = 120;

    private CacheEntry(string url, Uri uri, string folder, string bundleName, Hash128? hash, int? version)
    {
        this.url = url;
        this.uri = uri;
        this.folder = folder;
        this.bundleName = bundleName;
        this.hash = hash;
        this.version = version;
    }

    public string url { get; }
    public Uri uri { get; }
    public string folder { get; }

    /// <summary>The bundle file name the URL ends in.</summary>
    public string bundleName { get; }

    /// <summary>The wanted hash (hash mode), or null.</summary>
    public Hash128? hash { get; }

    /// <summary>The wanted version (version mode), or null.</summary>
    public int? version { get; }

    /// <summary>What the names of this entry's partial files start with (a path without extension).</summary>
    public string partStem => Path.Combine(folder, hash is { } h ? "h-" + h : "v" + version!.Value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The entry file for a bundle whose bytes hash to <paramref name="contentHash"/>.</summary>
    public string PathFor(Hash128 contentHash) => Path.Combine(folder, hash is not null
        ? $"h-{contentHash}.bundle"
        : $"v{version!.Value.ToString(CultureInfo.InvariantCulture)}-{contentHash}.bundle");

    /// <summary>The stored entry file and the hash its bytes must have, or null when none is stored.</summary>
    public (string path, Hash128 expected)? Find()
    {
        if (hash is { } h)
        {
            var path = PathFor(h);
            return File.Exists(path) ? (path, h) : null;
        }
        if (!Directory.Exists(folder)) return null;
        var prefix = "v" + version!.Value.ToString(CultureInfo.InvariantCulture) + "-";
        foreach (var file in Directory.EnumerateFiles(folder, prefix + "*.bundle"))
        {
            var name = Path.GetFileName(file);
            if (Hash128.TryParse(name[prefix.Length..^".bundle".Length], out var expected)) return (file, expected);
        }
        return null;
    }

    /// <summary>
    /// The entry for a URL, or the reason the URL cannot be cached. File URLs must name a file inside
    /// <paramref name="packageFolder"/>: the package copies are the only bundles read from the disk.
    /// </summary>
    public static CacheEntry? Create(string root, string packageFolder, string url, Hash128? hash, int? version, out string? error)
    {
        error = Check(url, packageFolder, out var uri, out var name);
        if (error is not null) return null;
        var urlHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)).AsSpan(0, 8));
        var folder = Path.GetFullPath(Path.Combine(root, name + "-" + urlHash));
        // The name checks above rule this out; this guards the rule itself.
        if (!string.Equals(Path.GetDirectoryName(folder), Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            error = $"bundle name '{name}' from URL '{url}' would leave the cache folder";
            return null;
        }
        return new CacheEntry(url, uri!, folder, name, hash, version);
    }

    // A control character (an escaped NUL above all) makes the path unusable, and the full-path call throw.
    private static bool IsInside(string path, string folder) =>
        !path.Any(char.IsControl)
        && Path.GetFullPath(path).StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string? Check(string url, string packageFolder, out Uri? uri, out string name)
    {
        name = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri)) return $"'{url}' is not a valid URL";
        if (uri.Scheme is not ("http" or "https" or "file")) return $"URL '{url}' has the scheme '{uri.Scheme}'; bundles load from http, https and file URLs";
        if (uri.IsFile && !IsInside(uri.LocalPath, packageFolder))
            return $"file URL '{url}' lies outside the app package's assets folder ({packageFolder})";
        var last = uri.AbsolutePath[(uri.AbsolutePath.LastIndexOf('/') + 1)..];
        name = Uri.UnescapeDataString(last);
        if (name.Length == 0) return $"URL '{url}' names no bundle file";
        if (name is "." or ".." || name.Contains('/') || name.Contains('\\'))
            return $"bundle name '{name}' from URL '{url}' would leave the cache folder";
        if (name.Length > MaxNameLength || name.Any(c => char.IsControl(c) || c == ':'))
            return $"bundle name '{name}' from URL '{url}' is not usable as a file name";
        return null;
    }
}
