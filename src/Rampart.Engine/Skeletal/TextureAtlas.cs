/*
 * Reads a texture atlas description from JSON and keeps its regions for lookup by name. A caller
 * can use ReadImagePath to learn which image to load, then pass the loaded texture to Read, which
 * checks the sizes and each region before it returns the atlas. Both go through Parse, and input
 * that fails a check ends in an exception rather than a partly filled atlas.
 */
using System.Text.Json;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Skeletal;

/// <summary>A texture atlas file (_tex.json) with its texture: named SubTextures of one image.</summary>
public sealed class TextureAtlas
{
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);

    private TextureAtlas(string name, Texture texture, string imagePath, float width, float height, float scale)
    {
        this.name = name;
        this.texture = texture;
        this.imagePath = imagePath;
        this.width = width;
        this.height = height;
        this.scale = scale;
    }

    public string name { get; }
    public Texture texture { get; }
    /// <summary>The image file the atlas names, next to its JSON.</summary>
    public string imagePath { get; }
    /// <summary>Size in pixels that region coordinates refer to.</summary>
    public float width { get; }
    public float height { get; }
    /// <summary>Region sizes are divided by it when drawn.</summary>
    public float scale { get; }
    public IReadOnlyCollection<AtlasRegion> regions => _regions.Values;

    /// <summary>
    /// Names are compared ordinally, so "Arm" does not find "arm".
    /// </summary>
    public AtlasRegion? FindRegion(string regionName) => _regions.GetValueOrDefault(regionName);

    /// <summary>Reads the "imagePath" of an atlas file, to find its texture before reading the rest.</summary>
    public static string ReadImagePath(string json, string fileName)
    {
        var root = Parse(json, fileName);
        // The path is required here, whereas Read accepts an atlas without one and stores an empty
        // string.
        return root.RequiredString("imagePath");
    }

    /// <summary>Reads an atlas file; <paramref name="texture"/> is the image it names.</summary>
    public static TextureAtlas Read(string json, Texture texture, string fileName)
    {
        var root = Parse(json, fileName);
        var scale = root.Number("scale", 1);
        // Region sizes are divided by the scale, so zero has to be refused before any region is
        // read.
        if (scale <= 0) throw root.Fail($"scale {scale} is not positive");
        // An atlas that states no size takes the texture's. The bounds check on regions uses this
        // size, which may differ from the texture's own.
        var width = root.Number("width", texture.width);
        var height = root.Number("height", texture.height);
        if (width <= 0 || height <= 0) throw root.Fail($"size {width}x{height} is not positive");
        // Made before its regions because each of them holds a reference back to it.
        var atlas = new TextureAtlas(root.String("name") ?? fileName, texture, root.String("imagePath") ?? "", width, height, scale);
        foreach (var s in root.Objects("SubTexture"))
        {
            // A missing frameWidth or frameHeight stays null, which keeps it distinct from a
            // stated 0.
            var region = new AtlasRegion
            {
                name = s.RequiredString("name"),
                atlas = atlas,
                x = s.Number("x", 0),
                y = s.Number("y", 0),
                width = s.Number("width", 0),
                height = s.Number("height", 0),
                rotated = s.Bool("rotated", false),
                frameWidth = s.Has("frameWidth") ? s.Number("frameWidth", 0) : null,
                frameHeight = s.Has("frameHeight") ? s.Number("frameHeight", 0) : null,
                frameX = s.Number("frameX", 0),
                frameY = s.Number("frameY", 0),
            };
            if (region.width <= 0 || region.height <= 0) throw s.Fail($"SubTexture '{region.name}' has the size {region.width}x{region.height}");
            // Touching the edge is allowed: in an atlas 128 wide, a region 30 wide passes at x 98
            // and throws at x 99.
            if (region.x < 0 || region.y < 0 || region.x + region.width > width || region.y + region.height > height)
                throw s.Fail($"SubTexture '{region.name}' ({region.x}, {region.y}, {region.width}x{region.height}) does not lie inside the {width}x{height} atlas");
            if (!atlas._regions.TryAdd(region.name, region)) throw s.Fail($"a second SubTexture is named '{region.name}'");
        }
        return atlas;
    }

    private static JsonMember Parse(string json, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SkeletonDataException($"atlas '{fileName}': not a JSON object");
            // Clone detaches the element from doc, which is disposed on return; reading the
            // element afterwards would otherwise throw.
            return new JsonMember(doc.RootElement.Clone(), $"atlas '{fileName}'");
        }
        catch (JsonException ex)
        {
            // Rethrown as the same exception type as a wrong root, with the file name that the
            // parser does not know.
            throw new SkeletonDataException($"atlas '{fileName}': not valid JSON: {ex.Message}");
        }
    }

    public override string ToString() => name;
}
