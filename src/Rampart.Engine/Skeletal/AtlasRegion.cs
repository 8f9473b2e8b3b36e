using System.Numerics;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// A SubTexture of an atlas: its stored rectangle in pixels, its trim (untrimmed frame and offset) and whether it is
/// stored turned 90° clockwise.
/// </summary>
public sealed class AtlasRegion
{
    public required string name { get; init; }
    public required TextureAtlas atlas { get; init; }
    public float x { get; init; }
    public float y { get; init; }
    /// <summary>Stored width (before turning back when rotated).</summary>
    public float width { get; init; }
    public float height { get; init; }
    public bool rotated { get; init; }
    /// <summary>Untrimmed size, or null when the image is not trimmed.</summary>
    public float? frameWidth { get; init; }
    public float? frameHeight { get; init; }
    /// <summary>Minus the trimmed region's offset in the untrimmed image (≤ 0).</summary>
    public float frameX { get; init; }
    public float frameY { get; init; }

    /// <summary>The image's size as drawn: the stored size, swapped when rotated, divided by the atlas scale.</summary>
    public Vector2 drawnSize => (rotated ? new Vector2(height, width) : new Vector2(width, height)) / atlas.scale;

    /// <summary>Texture coordinate (0..1 of the texture) of a corner (u, v) of the trimmed image.</summary>
    public Vector2 ImageUv(float u, float v) => rotated
        ? new Vector2((x + (1 - v) * width) / atlas.width, (y + u * height) / atlas.height)
        : new Vector2((x + u * width) / atlas.width, (y + v * height) / atlas.height);

    /// <summary>Texture coordinate of a mesh uv, mapped across the stored rectangle as the format's runtime does (never turned).</summary>
    public Vector2 MeshUv(float u, float v) => new((x + u * width) / atlas.width, (y + v * height) / atlas.height);

    public override string ToString() => name;
}
