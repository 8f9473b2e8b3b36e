using Rampart.Engine.Rendering;

namespace Rampart.Engine.Headless;

/// <summary>
/// Keeps the counts of the last presented frame so tests can look at what would be drawn. Nothing is drawn from
/// pixels here, so a decoded image lets its pixels go once it is presented (they are decoded again if read).
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly List<DrawBatch> _lastBatches = [];

    public int presentedFrames { get; private set; }
    public int lastQuadCount { get; private set; }
    public int lastBatchCount { get; private set; }

    /// <summary>The batches of the last presented frame; the next frame replaces them (kept in one list, so presenting allocates nothing).</summary>
    public IReadOnlyList<DrawBatch> lastBatches => _lastBatches;

    public void Present(DrawList list)
    {
        presentedFrames++;
        lastQuadCount = list.quadCount;
        lastBatchCount = list.batches.Count;
        _lastBatches.Clear();
        _lastBatches.AddRange(list.batches);
        foreach (var batch in _lastBatches) batch.texture.ReleaseDecodedPixels();
    }

    public bool TrySaveScreenshot(string path, out string error)
    {
        error = "a headless run has no picture to capture; run with a window (under xvfb-run on a machine without a display)";
        return false;
    }
}
