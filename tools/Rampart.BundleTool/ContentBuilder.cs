using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Rampart.Engine.Bundles;

namespace Rampart.BundleTool;

/// <summary>
/// Builds a content folder (one folder per group, one folder per bundle inside it) into bundles, each group's
/// manifest bundle and record, the app package's bundles and their hash list. The same input gives the same bytes.
/// </summary>
/// <remarks>
/// Output: GROUP/BUNDLE and GROUP/GROUP (the manifest bundle), GROUP.json (the record an account server
/// serves), package/BUNDLE for the bundles marked to ship, builtin/Build/assetsHash.txt (their hashes).
/// </remarks>
public static partial class ContentBuilder
{
    public const string PackageFolder = "package";
    public const string HashListPath = BuiltinFolder + "/Build/assetsHash.txt";
    private const string BuiltinFolder = "builtin";
    // The group of script plugins, whose bundle names the app's script loader lower-cases before it looks them up.
    private const string ScriptGroup = "LuaPlugins";

    /// <summary>
    /// The first character must be a letter, a digit or '_', so names such as ".." and "-x" do not
    /// match, and a path separator is not accepted at any place.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_.-]*$")]
    private static partial Regex NamePattern();

    public static IReadOnlyList<BuiltGroup> Build(string contentDir, string outDir, BuildOptions options)
    {
        var content = Path.GetFullPath(contentDir);
        var output = Path.GetFullPath(outDir);
        if (!Directory.Exists(content)) throw new BundleToolException($"content folder '{contentDir}' does not exist");
        // An output folder in here would be taken for a group folder by the next build.
        if (IsInside(output, content)) throw new BundleToolException($"output folder '{outDir}' lies inside the content folder '{contentDir}'; choose another");
        // The key is loaded before any bundle is made, so a key that cannot be loaded stops the
        // build early. Without a key path the signer is null.
        var signer = options.signKeyPath is { } keyPath ? SigningKey.Load(keyPath) : null;

        var groups = Folders(content);
        if (groups.Length == 0) throw new BundleToolException($"content folder '{contentDir}' holds no group folders (such as Bundles/ or LuaPlugins/)");
        var bundlesByGroup = groups.ToDictionary(g => g, g => Folders(Path.Combine(content, g)));
        CheckNames(bundlesByGroup);
        // Content may lie inside the output folder, but not inside a folder deleted below. With
        // output "/o", content at "/o/src" is fine unless it has a group named "src".
        foreach (var owned in groups.Append(PackageFolder))
            if (IsInside(content, Path.Combine(output, owned)))
                throw new BundleToolException($"content folder '{contentDir}' lies inside '{Path.Combine(outDir, owned)}', which the build replaces; choose another output folder");

        // Everything is built before the output is touched, so a content fault leaves the last good output whole.
        var made = new List<(string group, List<BuiltBundle> bundles, List<byte[]> files, byte[] manifest, byte[] record)>();
        var shipped = new List<(string name, byte[] bytes, Hash128 hash)>();
        foreach (var group in groups)
        {
            // The two lists grow together: files[i] holds the bytes of bundles[i], and the write
            // loop below relies on that.
            var bundles = new List<BuiltBundle>();
            var files = new List<byte[]>();
            foreach (var bundleName in bundlesByGroup[group])
            {
                var folder = Path.Combine(content, group, bundleName);
                var settings = BundleSettings.Read(folder, bundleName);
                var writer = new BundleWriter();
                AssetReader.AddAll(writer, folder, bundleName, settings);
                // A folder that holds only bundle.json and dot files counts as empty too, as
                // AssetReader skips both.
                if (writer.count == 0) throw new BundleToolException($"bundle '{bundleName}' of group '{group}' ({folder}) holds no assets");
                var bytes = writer.ToBytes();
                var hash = Hash128.Of(bytes);
                bundles.Add(new BuiltBundle(bundleName, hash, bytes.Length, settings.ship));
                files.Add(bytes);
                if (settings.ship) shipped.Add((bundleName, bytes, hash));
            }
            var manifest = new BundleManifest(bundles.Select(b => (b.name, b.hash)));
            // Only the manifest bundle is written with the signer. The other bundles are written
            // without it and are tied to the manifest by their hashes.
            made.Add((group, bundles, files, new BundleWriter().AddManifest(manifest).ToBytes(signer), Record(group, bundles, options)));
        }

        Directory.CreateDirectory(output);
        // Only what a build writes is replaced, so that a bundle removed from the content disappears from the output.
        foreach (var owned in groups.Append(PackageFolder))
            if (Directory.Exists(Path.Combine(output, owned))) Directory.Delete(Path.Combine(output, owned), recursive: true);

        var built = new List<BuiltGroup>();
        foreach (var (group, bundles, files, manifest, record) in made)
        {
            var groupOut = Directory.CreateDirectory(Path.Combine(output, group)).FullName;
            for (var i = 0; i < bundles.Count; i++) File.WriteAllBytes(Path.Combine(groupOut, bundles[i].name), files[i]);
            // The manifest takes the group's name and sits among the group's bundles. CheckNames
            // reserves that name, so it cannot overwrite one of them.
            var manifestPath = Path.Combine(groupOut, group);
            File.WriteAllBytes(manifestPath, manifest);
            var recordPath = Path.Combine(output, group + ".json");
            File.WriteAllBytes(recordPath, record);
            built.Add(new BuiltGroup(group, bundles, manifestPath, recordPath));
        }

        // The package folder and the hash list are written even when no bundle ships; the list is
        // then an empty file.
        var package = Directory.CreateDirectory(Path.Combine(output, PackageFolder)).FullName;
        var hashList = new StringBuilder();
        foreach (var (name, bytes, hash) in shipped)
        {
            File.WriteAllBytes(Path.Combine(package, name), bytes);
            // Each line is name, tab, hash and a plain '\n' on every platform, since AppendLine
            // would make the bytes differ between systems.
            hashList.Append(name).Append('\t').Append(hash.ToString()).Append('\n');
        }
        var hashListPath = Path.Combine(output, HashListPath);
        Directory.CreateDirectory(Path.GetDirectoryName(hashListPath)!);
        File.WriteAllText(hashListPath, hashList.ToString(), new UTF8Encoding(false));
        return built;
    }

    /// <summary>
    /// The order of a directory listing is not guaranteed, so the sort is what keeps groups and
    /// bundles in the same order from run to run.
    /// </summary>
    private static string[] Folders(string parent) => Directory.EnumerateDirectories(parent)
        .Select(Path.GetFileName)
        .Where(n => n is not null && !n.StartsWith('.'))
        .Select(n => n!)
        .Order(StringComparer.Ordinal)
        .ToArray();

    private static void CheckNames(Dictionary<string, string[]> bundlesByGroup)
    {
        // Names meet in the package folder, the hash list and the script loader (which lower-cases), so they
        // must differ in more than letter case, across groups and from the manifest names.
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var group in bundlesByGroup.Keys)
        {
            if (!NamePattern().IsMatch(group)) throw new BundleToolException($"group folder '{group}': names use letters, digits, '_', '-' and '.'");
            // A group's output folder would be the package's or the hash list's, mixing the two.
            if (group.Equals(PackageFolder, StringComparison.OrdinalIgnoreCase) || group.Equals(BuiltinFolder, StringComparison.OrdinalIgnoreCase))
                throw new BundleToolException($"group folder '{group}': the name is taken by the output's {PackageFolder}/ or {BuiltinFolder}/ folder");
            seen[group] = $"the manifest of group '{group}'";
        }
        foreach (var (group, bundles) in bundlesByGroup)
        {
            foreach (var name in bundles)
            {
                if (!NamePattern().IsMatch(name)) throw new BundleToolException($"bundle folder '{group}/{name}': names use letters, digits, '_', '-' and '.'");
                if (seen.TryGetValue(name, out var other)) throw new BundleToolException($"duplicate bundle name '{name}' in group '{group}': it clashes with {other}");
                if (group == ScriptGroup && name != name.ToLowerInvariant())
                    throw new BundleToolException($"bundle folder '{group}/{name}': script plugin names must be lower case, since the app looks plugins up by the lower-cased name and could never launch '{name}'; rename the folder '{name.ToLowerInvariant()}'");
                seen[name] = $"bundle '{group}/{name}'";
            }
        }
    }

    private static byte[] Record(string group, List<BuiltBundle> bundles, BuildOptions options)
    {
        using var stream = new MemoryStream();
        // Utf8JsonWriter buffers its output, so it has to be disposed, and thereby flushed, before
        // the newline is added and the array is taken.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("name", group);
            json.WriteNumber("version", options.version);
            // The group's own URL names the group twice, as its manifest bundle lies at
            // GROUP/GROUP in the output.
            WriteUrls(json, group, group, options);
            json.WriteStartArray("resources");
            foreach (var b in bundles)
            {
                json.WriteStartObject();
                json.WriteString("name", b.name);
                WriteUrls(json, group, b.name, options);
                json.WriteNumber("filelength", b.length);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static void WriteUrls(Utf8JsonWriter json, string group, string bundle, BuildOptions options)
    {
        // The array is written even without a base URL, and is then empty. A slash at the end of
        // the base is trimmed: "BASE/" with group Maps and bundle cave gives "BASE/Maps/cave".
        json.WriteStartArray("urls");
        if (options.baseUrl is { } baseUrl)
            json.WriteStringValue($"{baseUrl.TrimEnd('/')}/{Uri.EscapeDataString(group)}/{Uri.EscapeDataString(bundle)}");
        json.WriteEndArray();
    }

    /// <summary>
    /// Compares the paths as text, with letter case counting, so both must already be full paths,
    /// as Build makes them. A folder counts as inside itself.
    /// </summary>
    private static bool IsInside(string path, string folder)
    {
        // "content/" and "content" are one folder.
        path = Path.TrimEndingDirectorySeparator(path);
        folder = Path.TrimEndingDirectorySeparator(folder);
        // The separator at the end keeps "/a/content2" from counting as inside "/a/content". A
        // root such as "/" keeps its separator when trimmed, so none is added there.
        var withSeparator = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path == folder || path.StartsWith(withSeparator, StringComparison.Ordinal);
    }
}
