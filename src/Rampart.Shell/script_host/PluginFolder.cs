using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rampart.Lua;

namespace Rampart.Shell.script_host;

/// <summary>
/// The Lua plugins of a game team's folder, laid out as the bundle tool reads them: one folder per plugin bundle,
/// named after it, whose files are its assets under the prefix of its optional "bundle.json"
/// (<c>{"prefix": "Assets/LuaPlugins/game/"}</c> makes game/main.lua.txt the asset
/// Assets/LuaPlugins/game/main.lua.txt). Reads only inside the folder; links are not followed.
/// </summary>
public sealed class PluginFolder(string root)
{
    private const string SettingsFile = "bundle.json";

    private readonly ScriptFolder _files = new(root);

    /// <summary>The folder, as given.</summary>
    public string root { get; } = root;

    /// <summary>The plugin bundles: the folder's sub-folders, by name in ordinal order.</summary>
    public string[] BundleNames()
    {
        if (!Directory.Exists(root)) return [];
        var names = Directory.GetDirectories(root).Select(Path.GetFileName).OfType<string>()
            .Where(n => !n.StartsWith('.') && _files.Resolve(n).Full is not null).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>Whether bundle <paramref name="bundle"/> holds the asset <paramref name="assetPath"/>.</summary>
    public bool Contains(string bundle, string assetPath) => FileOf(bundle, assetPath) is not null;

    /// <summary>The bytes of an asset, or null when the bundle does not hold it.</summary>
    public byte[]? Read(string bundle, string assetPath) => FileOf(bundle, assetPath) is { } file ? File.ReadAllBytes(file) : null;

    private string? FileOf(string bundle, string assetPath)
    {
        if (bundle.Length == 0 || bundle.IndexOfAny(['/', '\\']) >= 0) return null;
        var prefix = Prefix(bundle);
        if (!assetPath.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var relative = assetPath[prefix.Length..];
        if (relative.Length == 0 || relative == SettingsFile) return null;
        return _files.Resolve(bundle + "/" + relative).Full is { } full && File.Exists(full) ? full : null;
    }

    /// <summary>The bundle's asset prefix; a "bundle.json" that cannot be read gives none, as a bundle without one.</summary>
    private string Prefix(string bundle)
    {
        if (_files.Resolve(bundle + "/" + SettingsFile).Full is not { } path || !File.Exists(path)) return "";
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            return json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("prefix", out var prefix) && prefix.ValueKind == JsonValueKind.String
                ? prefix.GetString()!
                : "";
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// A fingerprint of the folder's files (path, size, time of last write): it changes when a file is saved,
    /// added, removed or renamed. An editor's own files (hidden ones such as swap files and ".git", backups ending
    /// in "~", autosaves "#...#") do not count: they change while the game team types.
    /// </summary>
    public ulong Stamp()
    {
        if (!Directory.Exists(root)) return 0;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = new DirectoryInfo(root).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint })
            .Select(f => (path: Path.GetRelativePath(root, f.FullName), f.Length, f.LastWriteTimeUtc.Ticks))
            .Where(f => !f.path.Split(Path.DirectorySeparatorChar).Any(IsEditorsOwn))
            .OrderBy(f => f.path, StringComparer.Ordinal);
        Span<byte> numbers = stackalloc byte[16];
        foreach (var (path, length, ticks) in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(path + "\0"));
            BinaryPrimitives.WriteInt64LittleEndian(numbers, length);
            BinaryPrimitives.WriteInt64LittleEndian(numbers[8..], ticks);
            hash.AppendData(numbers);
        }
        return BinaryPrimitives.ReadUInt64LittleEndian(hash.GetHashAndReset());
    }

    private static bool IsEditorsOwn(string name) => name.StartsWith('.') || name.StartsWith('#') || name.EndsWith('~');
}
