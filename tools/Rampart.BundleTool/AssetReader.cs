/*
 * Fills a BundleWriter from one folder. AddAll first reads the atlas and skeleton descriptions to
 * learn which files belong to them, then adds the movie folders, and last walks the remaining
 * files in order and hands them to the reader for their kind. The readers work with paths relative
 * to the folder, written with forward slashes, and return the bytes to store; what they decode
 * serves for checking. Bad content is reported as a BundleToolException that names the file and
 * the bundle.
 */
using System.Text;
using System.Text.Json;
using Rampart.Engine.Audio;
using Rampart.Engine.Bundles;
using Rampart.Engine.Rendering;
using Rampart.Engine.Skeletal;

namespace Rampart.BundleTool;

/// <summary>
/// Turns the files of one bundle folder into assets: the kind comes from the file name, the asset path is the
/// path inside the folder (after the bundle's prefix), and every asset is decoded once so that a file the
/// engine could not read fails the build instead of the game.
/// </summary>
internal static class AssetReader
{
    /// <summary>
    /// Both suffixes are cut off to form the asset path, so "menu.atlas.json" becomes "menu". They
    /// are matched with exact case.
    /// </summary>
    public const string AtlasSuffix = ".atlas.json";
    public const string TemplateSuffix = ".template.json";

    /// <summary>
    /// Stops at the first file that fails, and by then the writer may already hold earlier assets,
    /// so after an exception its content is incomplete.
    /// </summary>
    public static void AddAll(BundleWriter writer, string folder, string bundleName, BundleSettings settings)
    {
        // The settings file is left out only at the top of the folder, and anything with a path
        // part that starts with a dot is skipped, at any depth. Ordinal sorting gives the same
        // order of assets whatever order the file system lists them in.
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(r => r != BundleSettings.FileName && !r.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        // Holds every file that an atlas or skeleton takes in, including a skeleton's atlas JSON,
        // not textures alone. The main loop skips these so that they are not stored a second time
        // as assets of their own. The set must be complete before that loop, because an image can
        // sort ahead of the description that names it.
        var atlasTextures = new HashSet<string>(StringComparer.Ordinal);
        var atlases = new List<(string relative, string texture, AtlasSprite[] sprites)>();
        foreach (var relative in files.Where(f => f.EndsWith(AtlasSuffix, StringComparison.Ordinal)))
        {
            var (texture, sprites) = ReadAtlas(folder, relative, bundleName);
            // The comparison is exact, so a name that differs only in case is refused even where
            // the file system would open it.
            if (!files.Contains(texture)) throw Unreadable(bundleName, relative, $"its texture '{texture}' is not in the bundle folder");
            atlasTextures.Add(texture);
            atlases.Add((relative, texture, sprites));
        }

        var skeletons = new List<(string relative, string atlas, string image)>();
        foreach (var relative in files.Where(f => f.EndsWith(SkeletonJson.SkeletonSuffix, StringComparison.Ordinal)))
        {
            // Only the names are settled here; the content is read and checked when the main loop
            // reaches the skeleton.
            var (atlas, image) = SkeletonParts(folder, relative, bundleName, files);
            atlasTextures.Add(atlas);
            atlasTextures.Add(image);
            skeletons.Add((relative, atlas, image));
        }

        // Several file names give one asset path (an atlas or template description and the file it is named after).
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        // Adds one asset under its full path and refuses a path that is already taken. The action
        // runs at once, after that check, so work placed inside it, such as converting a movie, is
        // not done for a duplicate. An ArgumentException from the action is reported against the
        // source file.
        void Add(string relative, string path, Action add)
        {
            if (sources.TryGetValue(path, out var first))
                throw new BundleToolException($"bundle '{bundleName}' has two assets at the path '{path}': from '{first}' and from '{relative}'");
            sources[path] = relative;
            try { add(); }
            catch (ArgumentException ex) { throw Unreadable(bundleName, relative, ex.Message); }
        }

        // A movie folder is one asset, named after the folder without its ".movie".
        foreach (var movie in files.Select(MovieSource.FolderOf).OfType<string>().Distinct(StringComparer.Ordinal))
        {
            var moviePath = settings.prefix + movie[..^MovieSource.FolderSuffix.Length];
            Add(movie, moviePath, () => writer.Add(moviePath, BundleAssetKind.Movie, MovieSource.FromFolder(Path.Combine(folder, movie))));
        }

        foreach (var relative in files)
        {
            // Files of a movie folder went in as one asset above.
            if (atlasTextures.Contains(relative) || MovieSource.FolderOf(relative) is not null) continue;
            // When nothing matches, FirstOrDefault gives a tuple of nulls rather than null itself,
            // so the test is on its relative field. The skeleton lookup below works the same way.
            var atlas = atlases.FirstOrDefault(a => a.relative == relative);
            if (atlas.relative is not null)
            {
                var png = ReadImage(folder, atlas.texture, bundleName, out var image);
                // A sprite may touch the texture's edge but not pass it: in a 64 wide texture x =
                // 60 with width 4 fits, width 5 does not. The sums are taken as long because x =
                // 2147483647 plus 1 would wrap to a negative int and pass the check.
                foreach (var s in atlas.sprites)
                    if (s.x < 0 || s.y < 0 || s.width <= 0 || s.height <= 0 || (long)s.x + s.width > image.width || (long)s.y + s.height > image.height)
                        throw Unreadable(bundleName, relative, $"sprite '{s.name}' ({s.x}, {s.y}, {s.width}x{s.height}) does not lie inside its {image.width}x{image.height} texture");
                var atlasPath = settings.prefix + relative[..^AtlasSuffix.Length];
                Add(relative, atlasPath, () => writer.AddAtlas(atlasPath, png, atlas.sprites));
                continue;
            }
            var skeleton = skeletons.FirstOrDefault(k => k.relative == relative);
            if (skeleton.relative is not null)
            {
                var skeletonPath = settings.prefix + relative[..^SkeletonJson.SkeletonSuffix.Length];
                var (ske, tex, png) = ReadSkeleton(folder, skeleton, bundleName);
                Add(relative, skeletonPath, () => writer.AddSkeleton(skeletonPath, ske, tex, png));
                continue;
            }
            if (MovieSource.IsMovieFile(relative))
            {
                // The extension is dropped here, so a movie file and a movie folder of the same
                // name claim the same path and the second is refused.
                var moviePath = settings.prefix + relative[..^Path.GetExtension(relative).Length];
                var ffmpeg = MovieSource.FindFfmpeg(Environment.GetEnvironmentVariable("PATH"));
                Add(relative, moviePath, () => writer.Add(moviePath, BundleAssetKind.Movie, MovieSource.Convert(Path.Combine(folder, relative), ffmpeg)));
                continue;
            }
            // What is left keeps its extension in the asset path, apart from templates. "hero.png"
            // and "hero.atlas.json" can therefore stand side by side, as "hero.png" and "hero".
            var (path, kind, payload) = Read(folder, relative, bundleName);
            Add(relative, settings.prefix + path, () => writer.Add(settings.prefix + path, kind, payload));
        }
    }

    /// <summary>
    /// Picks the kind by suffix, checks the content as far as the kind allows, and returns the path
    /// without the bundle's prefix. The template suffix is tested before the extension, since
    /// ".json" alone would make the file plain text.
    /// </summary>
    private static (string path, BundleAssetKind kind, byte[] payload) Read(string folder, string relative, string bundleName)
    {
        // Lower case is used only to choose the kind: "Click.WAV" is read as a sound but keeps its
        // spelling in the asset path.
        var extension = Path.GetExtension(relative).ToLowerInvariant();
        if (relative.EndsWith(TemplateSuffix, StringComparison.Ordinal))
        {
            var json = ReadText(folder, relative, bundleName);
            // Checks the JSON syntax only; whether the template's components and fields exist is
            // not looked at here.
            try { using var _ = JsonDocument.Parse(json); }
            catch (JsonException ex) { throw Unreadable(bundleName, relative, $"not valid JSON: {ex.Message}"); }
            return (relative[..^TemplateSuffix.Length], BundleAssetKind.Template, json);
        }
        switch (extension)
        {
            case ".png":
                return (relative, BundleAssetKind.Texture, ReadImage(folder, relative, bundleName, out _));
            case ".wav" or ".ogg":
                var sound = ReadFile(folder, relative, bundleName);
                // The decoded clip is thrown away and the file's own bytes are stored.
                try { _ = extension == ".wav" ? AudioClip.FromWav(sound, relative) : AudioClip.FromOgg(sound, relative); }
                catch (Exception ex) when (ex is InvalidDataException or ArgumentException) { throw Unreadable(bundleName, relative, ex.Message); }
                return (relative, BundleAssetKind.Audio, sound);
            case ".bytes":
                // Raw data has no format to check, so only a failed read can stop it.
                return (relative, BundleAssetKind.Bytes, ReadFile(folder, relative, bundleName));
            default:
                var text = ReadText(folder, relative, bundleName);
                // The strict decoder throws on a bad byte; the default one would quietly put in
                // replacement characters, and the file would pass.
                try { _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(text); }
                catch (DecoderFallbackException) { throw Unreadable(bundleName, relative, "not UTF-8 text (name raw data *.bytes)"); }
                return (relative, BundleAssetKind.Text, text);
        }
    }

    /// <summary>The atlas file (X_tex.json) and its image that belong to a skeleton X_ske.json; both must be in the bundle folder.</summary>
    private static (string atlas, string image) SkeletonParts(string folder, string relative, string bundleName, List<string> files)
    {
        // Swaps the suffix, so the atlas must lie beside the skeleton under the same base name.
        // The image has no such rule: its name comes from the atlas's content.
        var atlas = relative[..^SkeletonJson.SkeletonSuffix.Length] + SkeletonJson.AtlasSuffix;
        if (!files.Contains(atlas)) throw Unreadable(bundleName, relative, $"its atlas '{atlas}' is not in the bundle folder");
        string image;
        try
        {
            // AtlasImagePath gets the atlas's full path, and the result is made relative again to
            // compare with the file list. An image outside the folder comes out as "../..." and is
            // refused below.
            image = Path.GetRelativePath(folder, SkeletonJson.AtlasImagePath(Encoding.UTF8.GetString(ReadText(folder, atlas, bundleName)), Path.Combine(folder, atlas))).Replace('\\', '/');
        }
        catch (SkeletonDataException ex) { throw Unreadable(bundleName, atlas, ex.Message); }
        if (!files.Contains(image)) throw Unreadable(bundleName, atlas, $"its image '{image}' is not in the bundle folder");
        return (atlas, image);
    }

    /// <summary>Reads the three files of a skeleton and checks that the runtime can use them together.</summary>
    private static (byte[] skeleton, byte[] atlas, byte[] png) ReadSkeleton(string folder, (string relative, string atlas, string image) files, string bundleName)
    {
        var ske = ReadText(folder, files.relative, bundleName);
        var tex = ReadText(folder, files.atlas, bundleName);
        var png = ReadImage(folder, files.image, bundleName, out _);
        // Parses the three together, since each can be well formed and still not fit the others.
        // The result is dropped and the bytes are returned as read, without a byte order mark in
        // the two texts.
        try { _ = SkeletonJson.Read(Encoding.UTF8.GetString(ske), Encoding.UTF8.GetString(tex), png, files.relative); }
        catch (SkeletonDataException ex) { throw Unreadable(bundleName, files.relative, ex.Message); }
        return (ske, tex, png);
    }

    /// <summary>
    /// Returns the file's bytes for storing and the decoded image for callers that need its size.
    /// </summary>
    private static byte[] ReadImage(string folder, string relative, string bundleName, out Texture image)
    {
        var png = ReadFile(folder, relative, bundleName);
        // The first eight bytes are the PNG signature, so another image format renamed to .png is
        // refused whatever the decoder accepts. The length test comes first because AsSpan(0, 8)
        // throws on a shorter file.
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual((byte[])[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
            throw Unreadable(bundleName, relative, "not a PNG file");
        try { image = Texture.FromImageBytes(png, relative); }
        catch (InvalidDataException ex) { throw Unreadable(bundleName, relative, ex.Message); }
        return png;
    }

    /// <summary>
    /// Reads the description only; whether the texture exists and the sprites fit inside it is
    /// checked in AddAll.
    /// </summary>
    private static (string texture, AtlasSprite[] sprites) ReadAtlas(string folder, string relative, string bundleName)
    {
        try
        {
            using var doc = JsonDocument.Parse(ReadText(folder, relative, bundleName));
            var root = doc.RootElement;
            var textureName = root.GetProperty("texture").GetString() ?? throw new JsonException("\"texture\" is not a string");
            var directory = Path.GetDirectoryName(relative)?.Replace('\\', '/');
            // The texture name counts from the atlas's own directory: "ui/main.atlas.json" with
            // "main.png" gives "ui/main.png". At the top of the folder the directory is empty and
            // the name stands alone.
            var texture = string.IsNullOrEmpty(directory) ? textureName : directory + "/" + textureName;
            var sprites = new List<AtlasSprite>();
            foreach (var s in root.GetProperty("sprites").EnumerateArray())
            {
                // A border is optional. A missing one leaves a default element, whose kind is
                // Undefined, so the four sides come out as 0; a side missing from a given border
                // is 0 too.
                var border = s.TryGetProperty("border", out var b) ? b : default;
                int Border(string side) => border.ValueKind == JsonValueKind.Object && border.TryGetProperty(side, out var v) ? v.GetInt32() : 0;
                sprites.Add(new AtlasSprite(
                    s.GetProperty("name").GetString() ?? throw new JsonException("a sprite name is not a string"),
                    s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32(),
                    Border("left"), Border("top"), Border("right"), Border("bottom")));
            }
            // Names are compared with case, so "Ok" and "ok" count as two sprites.
            if (sprites.Select(s => s.name).Distinct(StringComparer.Ordinal).Count() != sprites.Count) throw new JsonException("two sprites share a name");
            return (texture, sprites.ToArray());
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw Unreadable(bundleName, relative, $"not a sprite atlas description ({{\"texture\": file, \"sprites\": [{{\"name\", \"x\", \"y\", \"width\", \"height\", \"border\"}}]}}): {ex.Message}");
        }
    }

    /// <summary>
    /// Editors on Windows often save UTF-8 with a byte order mark; neither the JSON reader nor Lua takes it, and no
    /// script wants it at the start of its text, so text files are stored without it.
    /// </summary>
    internal static byte[] WithoutByteOrderMark(byte[] text) =>
        text.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? text[3..] : text;

    /// <summary>
    /// Text kinds are read through here so that the mark is gone before parsing as well as in the
    /// stored bytes. Images, sounds and raw data use ReadFile and stay byte for byte.
    /// </summary>
    private static byte[] ReadText(string folder, string relative, string bundleName) =>
        WithoutByteOrderMark(ReadFile(folder, relative, bundleName));

    private static byte[] ReadFile(string folder, string relative, string bundleName)
    {
        // A locked, missing or forbidden file ends as the same kind of error as bad content, so
        // the message still names the asset and the bundle.
        try { return File.ReadAllBytes(Path.Combine(folder, relative)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(bundleName, relative, ex.Message);
        }
    }

    /// <summary>
    /// Builds the exception without throwing it. Callers write "throw Unreadable(...)", which lets
    /// the compiler see that the path ends there.
    /// </summary>
    private static BundleToolException Unreadable(string bundleName, string relative, string why) =>
        new($"asset '{relative}' of bundle '{bundleName}' cannot be read: {why}");
}
