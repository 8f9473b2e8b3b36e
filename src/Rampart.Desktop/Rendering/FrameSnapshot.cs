/*
 * Keeps one frame's vertices and batches in storage that is reused, each CopyFrom replacing the
 * frame before it.
 */
using Rampart.Engine.Rendering;

namespace Rampart.Desktop.Rendering;

/// <summary>A copy of the last presented draw list, kept so a screenshot can draw that frame again.</summary>
internal sealed class FrameSnapshot
{
    private DrawVertex[] _vertices = [];
    private readonly List<DrawBatch> _batches = [];

    /// <summary>
    /// The array may be longer than the frame, so the slice hides leftovers of a larger one.
    /// </summary>
    public ReadOnlySpan<DrawVertex> vertices => _vertices.AsSpan(0, vertexCount);
    public IReadOnlyList<DrawBatch> batches => _batches;
    public int vertexCount { get; private set; }
    public Color clearColor { get; private set; }
    public bool isEmpty { get; private set; } = true;

    public void CopyFrom(DrawList list)
    {
        var source = list.vertices;
        // Old contents need no copying, as every used slot is overwritten; 120 vertices against
        // 100 slots allocate 200.
        if (_vertices.Length < source.Count) _vertices = new DrawVertex[Math.Max(source.Count, _vertices.Length * 2)];
        for (var i = 0; i < source.Count; i++) _vertices[i] = source[i];
        vertexCount = source.Count;
        _batches.Clear();
        _batches.AddRange(list.batches);
        clearColor = list.clearColor;
        isEmpty = false;
    }
}
