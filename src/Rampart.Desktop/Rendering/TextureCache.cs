using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Rampart.Engine.Rendering;

namespace Rampart.Desktop.Rendering;

/// <summary>
/// GL copies of engine textures: uploaded on first draw, re-uploaded when the texture's version changes,
/// freed when it is disposed (or collected). Keyed weakly so the cache never keeps a texture alive.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<Texture, GpuTexture> _uploaded = new();
    private readonly List<Texture> _disposed = [];
    // Names of copies whose texture was collected; a closed cache's queue is never read again, so a late
    // finalizer cannot free a name that a later window's context reuses.
    private readonly ConcurrentQueue<uint> _orphans = new();

    public int count => _uploaded.Count();

    /// <summary>The GL name to bind for <paramref name="texture"/>, uploading as needed; 0 when it cannot be drawn.</summary>
    public unsafe uint Bind(Texture texture)
    {
        if (texture.isDisposed) return 0;
        if (!_uploaded.TryGetValue(texture, out var gpu))
        {
            uint id;
            using (var read = texture.ReadPixels())
            fixed (byte* pixels = read.rgba)
                id = Rlgl.LoadTexture(pixels, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return 0;
            // The GPU copy is what draws from now on; a decoded image's CPU copy can go.
            texture.ReleaseDecodedPixels();
            // Atlases hold many images side by side: sampling must not wrap into the opposite edge.
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
            SetFilter(id, texture.smooth);
            gpu = new GpuTexture(id, texture.version, texture.smooth, _orphans);
            _uploaded.Add(texture, gpu);
            return id;
        }
        if (gpu.version != texture.version)
        {
            using (var read = texture.ReadPixels())
            fixed (byte* pixels = read.rgba)
                Rlgl.UpdateTexture(gpu.id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, pixels);
            gpu.version = texture.version;
        }
        if (gpu.smooth != texture.smooth)
        {
            SetFilter(gpu.id, texture.smooth);
            gpu.smooth = texture.smooth;
        }
        return gpu.id;
    }

    /// <summary>Frees the copies of disposed and collected textures; called once per frame on the render thread.</summary>
    public void ReleaseUnused()
    {
        while (_orphans.TryDequeue(out var orphan)) Rlgl.UnloadTexture(orphan);
        foreach (var (texture, _) in _uploaded)
        {
            if (texture.isDisposed) _disposed.Add(texture);
        }
        foreach (var texture in _disposed)
        {
            if (_uploaded.TryGetValue(texture, out var gpu)) Rlgl.UnloadTexture(gpu.Release());
            _uploaded.Remove(texture);
        }
        _disposed.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in _uploaded) Rlgl.UnloadTexture(gpu.Release());
        _uploaded.Clear();
        _orphans.Clear();
    }

    private static void SetFilter(uint id, bool smooth)
    {
        var filter = smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
    }
}
