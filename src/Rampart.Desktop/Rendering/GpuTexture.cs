using System.Collections.Concurrent;

namespace Rampart.Desktop.Rendering;

/// <summary>
/// The uploaded copy of one engine texture. A texture dropped without being disposed is collected by the GC;
/// its copy then goes on its cache's orphan queue for the render thread to free, as GL may only be called there.
/// </summary>
internal sealed class GpuTexture(uint id, int version, bool smooth, ConcurrentQueue<uint> orphans)
{
    public uint id { get; private set; } = id;
    public int version { get; set; } = version;
    public bool smooth { get; set; } = smooth;

    /// <summary>Hands back the GL name for freeing now; the finalizer then has nothing to do.</summary>
    public uint Release()
    {
        var released = id;
        id = 0;
        GC.SuppressFinalize(this);
        return released;
    }

    ~GpuTexture()
    {
        if (id != 0) orphans.Enqueue(id);
    }
}
