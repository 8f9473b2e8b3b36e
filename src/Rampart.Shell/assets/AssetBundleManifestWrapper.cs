using Rampart.Engine.Bundles;

namespace Rampart.Shell.assets;

/// <summary>A group's view of a loaded manifest: the bundle chosen for each base name among its variants.</summary>
public sealed class AssetBundleManifestWrapper
{
    private readonly string[]? _variantsFallback;
    private readonly string[] _bundleNames;

    public AssetBundleManifestWrapper(BundleManifest manifest, string[]? variants)
    {
        this.manifest = manifest;
        _variantsFallback = variants;
        _bundleNames = GenerateBundleNames();
    }

    public BundleManifest manifest { get; }

    /// <summary>
    /// One name per base name, in order of first occurrence: the member named base + "." + the first fallback
    /// variant that exists, else the first member.
    /// </summary>
    public string[] GenerateBundleNames()
    {
        var groups = new List<(string baseName, List<string> members)>();
        foreach (var name in manifest.GetAllAssetBundles())
        {
            var baseName = BaseName(name);
            var group = groups.FindIndex(g => g.baseName == baseName);
            if (group < 0) groups.Add((baseName, [name]));
            else groups[group].members.Add(name);
        }
        return groups.Select(g => Choose(g.baseName, g.members)).ToArray();
    }

    private string Choose(string baseName, List<string> members)
    {
        foreach (var variant in _variantsFallback ?? [])
        {
            var wanted = baseName + "." + variant;
            if (members.Contains(wanted)) return wanted;
        }
        return members[0];
    }

    /// <summary>The name without its folder part (up to the last "/") and its last extension (from the last ".").</summary>
    internal static string BaseName(string bundleName)
    {
        var file = bundleName[(bundleName.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    public string? FindBundleNameWithVariant(string mainName) => _bundleNames.FirstOrDefault(n => BaseName(n) == mainName);

    public Hash128 GetAssetBundleHash(string fullname) => manifest.GetAssetBundleHash(fullname);

    /// <summary>The chosen names only.</summary>
    public string[] GetAllAssetBundles() => _bundleNames;
}
