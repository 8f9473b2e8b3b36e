/*
 * Picks a reader by the entry's kind and reports payloads the readers reject as
 * InvalidDataException. Bundle.Decode passes in bytes it has already read, on the main thread or a
 * pool thread, so no state is kept here between calls. Movies take another route: Bundle.Decode
 * reads them straight from its open file.
 */
using Rampart.Engine.Audio;
using Rampart.Engine.Rendering;
using Rampart.Engine.Templates;

namespace Rampart.Engine.Bundles;

/// <summary>Turns a stored payload into the engine object its kind loads as. Thread-safe.</summary>
internal static class AssetDecoder
{
    public static object Decode(BundleEntry entry, byte[] payload)
    {
        try
        {
            return entry.kind switch
            {
                BundleAssetKind.Text or BundleAssetKind.Bytes => new TextAsset(entry.path, payload),
                BundleAssetKind.Texture => Texture.FromImageBytes(payload, entry.path),
                BundleAssetKind.Audio => AudioClip.Decode(payload, entry.path),
                BundleAssetKind.SpriteAtlas => DecodeAtlas(entry.path, payload),
                BundleAssetKind.Template => DecodeTemplate(entry.path, payload),
                BundleAssetKind.Manifest => BundleManifest.FromBytes(payload),
                BundleAssetKind.Skeleton => SkeletonPayload.Decode(payload, entry.path),
                _ => throw new InvalidDataException($"asset kind {entry.kind} cannot be loaded by this engine"),
            };
        }
        catch (InvalidDataException ex) when (!ex.Message.Contains(entry.path, StringComparison.Ordinal))
        {
            // Reached only when the reader's message lacks the path; one that already names the
            // asset passes through unchanged, so the path is not reported twice.
            throw new InvalidDataException($"asset '{entry.path}' ({entry.kind}) cannot be read: {ex.Message}", ex);
        }
    }

    private static ObjectTemplate DecodeTemplate(string path, byte[] payload)
    {
        try
        {
            return ObjectTemplate.Parse(new TextAsset(path, payload).text);
        }
        catch (TemplateException ex)
        {
            // Callers expect InvalidDataException for a bad payload. This message holds the path,
            // so the filter in Decode does not wrap it again.
            throw new InvalidDataException($"object template '{path}' cannot be read: {ex.Message}", ex);
        }
    }

    private static SpriteAtlasData DecodeAtlas(string path, byte[] payload)
    {
        var (png, sprites) = AtlasPayload.Decode(payload, path);
        // Bundle.Unload(true) disposes this texture through the atlas object.
        return new SpriteAtlasData(path, Texture.FromImageBytes(png, path), sprites);
    }
}
