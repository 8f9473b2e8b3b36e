using System.Text;

namespace Rampart.Engine.Bundles;

/// <summary>
/// The manifest of a bundle group: its bundle names in build order, each with its 128-bit content hash. It is
/// stored in the group's manifest bundle as the asset <see cref="AssetName"/>.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>The asset path of the manifest inside a manifest bundle.</summary>
    public const string AssetName = "assetbundlemanifest";

    private readonly string[] _names;
    private readonly Dictionary<string, Hash128> _hashes;

    public BundleManifest(IEnumerable<(string name, Hash128 hash)> bundles)
    {
        var list = bundles.ToList();
        _names = list.Select(b => b.name).ToArray();
        _hashes = new Dictionary<string, Hash128>(StringComparer.Ordinal);
        foreach (var (name, hash) in list)
        {
            if (string.IsNullOrEmpty(name) || name.Any(c => c is '\t' or '\n' or '\r'))
                throw new ArgumentException($"bundle name '{name}' cannot be listed in a manifest", nameof(bundles));
            if (!_hashes.TryAdd(name, hash)) throw new ArgumentException($"bundle '{name}' is listed twice", nameof(bundles));
        }
    }

    /// <summary>Every bundle name, in build order.</summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>The hash of a listed bundle; the zero hash for a name the manifest does not list.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) => _hashes.GetValueOrDefault(bundleName);

    public bool Lists(string bundleName) => _hashes.ContainsKey(bundleName);

    /// <summary>The stored form: one line per bundle, name TAB hash, LF ends.</summary>
    public byte[] ToBytes()
    {
        var text = new StringBuilder();
        foreach (var name in _names) text.Append(name).Append('\t').Append(_hashes[name].ToString()).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Reads the stored form; throws <see cref="InvalidDataException"/> naming the bad line.</summary>
    public static BundleManifest FromBytes(ReadOnlySpan<byte> bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var entries = new List<(string, Hash128)>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 && i == lines.Length - 1) break;
            var tab = line.IndexOf('\t');
            if (tab <= 0 || !Hash128.TryParse(line[(tab + 1)..], out var hash))
                throw new InvalidDataException($"manifest line {i + 1} is not 'name<TAB>hash': '{line}'");
            entries.Add((line[..tab], hash));
        }
        try
        {
            return new BundleManifest(entries);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"manifest is invalid: {ex.Message}", ex);
        }
    }
}
