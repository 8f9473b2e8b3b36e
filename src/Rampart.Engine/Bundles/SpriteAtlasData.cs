using Rampart.Engine.Rendering;

namespace Rampart.Engine.Bundles;

/// <summary>A sprite atlas as stored in a bundle: one texture and its named sprites, in the order they were built.</summary>
public sealed class SpriteAtlasData(string name, Texture texture, IReadOnlyList<AtlasSprite> sprites)
{
    public string name { get; } = name;
    public Texture texture { get; } = texture;
    public IReadOnlyList<AtlasSprite> sprites { get; } = sprites;

    /// <summary>The sprite of that name (ordinal comparison), or null.</summary>
    public AtlasSprite? Find(string spriteName)
    {
        foreach (var s in sprites)
            if (string.Equals(s.name, spriteName, StringComparison.Ordinal)) return s;
        return null;
    }

    public override string ToString() => name;
}
