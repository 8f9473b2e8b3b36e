using System.Numerics;

namespace Rampart.Engine.Skeletal;

/// <summary>An image: a quad of its atlas region, placed by its pivot, drawn in slot space.</summary>
public sealed class ImageDisplayData : DisplayData
{
    public required AtlasRegion region { get; init; }
    /// <summary>Corners in slot space: top-left, top-right, bottom-right, bottom-left.</summary>
    public required Vector2[] corners { get; init; }
    /// <summary>Texture coordinates (0..1) of the same corners.</summary>
    public required Vector2[] uvs { get; init; }
}
