using Rampart.Engine.Rendering;

namespace Rampart.Engine.Headless;

/// <summary>Keeps the counts of the last presented frame so tests can look at what would be drawn.</summary>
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
    }

    public bool TrySaveScreenshot(string path, out string error)
    {
        error = "a headless run has no picture to capture; run with a window (under xvfb-run on a machine without a display)";
        return false;
    }
}
