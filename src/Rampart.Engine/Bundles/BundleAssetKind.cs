namespace Rampart.Engine.Bundles;

/// <summary>What an asset in a bundle holds; the numbers are stored in the bundle file.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>UTF-8 text; loads as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>Raw bytes; loads as a <see cref="TextAsset"/> whose bytes are the payload.</summary>
    Bytes = 2,
    /// <summary>A PNG image; loads as a <see cref="Rendering.Texture"/>.</summary>
    Texture = 3,
    /// <summary>A WAV or OGG file; loads as an <see cref="Audio.AudioClip"/>.</summary>
    Audio = 4,
    /// <summary>A texture with named sprite rectangles; loads as a <see cref="SpriteAtlasData"/>.</summary>
    SpriteAtlas = 5,
    /// <summary>An object template in the engine's JSON format; loads as a <see cref="Templates.ObjectTemplate"/>.</summary>
    Template = 6,
    /// <summary>A group's list of bundles with their hashes; loads as a <see cref="BundleManifest"/>.</summary>
    Manifest = 7,
    /// <summary>JPEG frames with an index and an optional Ogg Vorbis track; loads as a <see cref="Movies.MovieClip"/> that reads its frames from the bundle as it plays.</summary>
    Movie = 8,
    /// <summary>A DragonBones skeleton with its texture atlas and image; loads as a <see cref="Skeletal.SkeletonData"/>.</summary>
    Skeleton = 9,
}
