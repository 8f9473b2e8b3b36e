using System.Numerics;

namespace Rampart.Engine.Rendering;

/// <summary>
/// The frame's drawing: textured, coloured quads in painter's order, grouped into batches of consecutive
/// quads with the same texture and clip rectangle. Callers sort by depth and texture before adding.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawVertex> _vertices = [];
    private readonly List<DrawBatch> _batches = [];

    /// <summary>Four vertices per quad: top-left, top-right, bottom-right, bottom-left.</summary>
    public IReadOnlyList<DrawVertex> vertices => _vertices;

    public IReadOnlyList<DrawBatch> batches => _batches;

    public int quadCount => _vertices.Count / 4;

    /// <summary>Colour the frame is cleared to before drawing.</summary>
    public Color clearColor { get; set; } = Color.black;

    public void Clear()
    {
        _vertices.Clear();
        _batches.Clear();
    }

    /// <summary>Adds a rectangle with the whole texture (or a sub-rectangle of it in 0..1 uv).</summary>
    public void AddRect(Texture texture, Rect dest, Color color, Rect? uv = null, Rect? clip = null)
    {
        var u = uv ?? new Rect(0, 0, 1, 1);
        var c = color.ToColor32();
        AddQuad(texture,
            new DrawVertex(new Vector2(dest.x, dest.y), new Vector2(u.x, u.y), c),
            new DrawVertex(new Vector2(dest.xMax, dest.y), new Vector2(u.xMax, u.y), c),
            new DrawVertex(new Vector2(dest.xMax, dest.yMax), new Vector2(u.xMax, u.yMax), c),
            new DrawVertex(new Vector2(dest.x, dest.yMax), new Vector2(u.x, u.yMax), c),
            clip);
    }

    public void AddQuad(Texture texture, DrawVertex topLeft, DrawVertex topRight, DrawVertex bottomRight, DrawVertex bottomLeft, Rect? clip = null)
    {
        var index = quadCount;
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (ReferenceEquals(last.texture, texture) && last.clip == clip)
                _batches[^1] = last with { quadCount = last.quadCount + 1 };
            else
                _batches.Add(new DrawBatch(texture, clip, index, 1));
        }
        else
        {
            _batches.Add(new DrawBatch(texture, clip, index, 1));
        }
        _vertices.Add(topLeft);
        _vertices.Add(topRight);
        _vertices.Add(bottomRight);
        _vertices.Add(bottomLeft);
    }
}
