using System.Numerics;

namespace Rampart.Engine.Rendering;

/// <summary>
/// The frame's drawing: textured, coloured quads in painter's order, grouped into batches of consecutive
/// quads with the same texture, clip rectangle and blend mode. Callers sort by depth and texture before adding.
/// A triangle is a quad whose last corner repeats its third, so meshes go through the same batches.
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

    public void AddQuad(Texture texture, DrawVertex topLeft, DrawVertex topRight, DrawVertex bottomRight, DrawVertex bottomLeft,
        Rect? clip = null, BlendMode blend = BlendMode.Normal)
    {
        var index = quadCount;
        if (_batches.Count > 0 && _batches[^1] is var last && ReferenceEquals(last.texture, texture) && last.clip == clip && last.blend == blend)
            _batches[^1] = last with { quadCount = last.quadCount + 1 };
        else
            _batches.Add(new DrawBatch(texture, clip, index, 1, blend));
        _vertices.Add(topLeft);
        _vertices.Add(topRight);
        _vertices.Add(bottomRight);
        _vertices.Add(bottomLeft);
    }

    /// <summary>Adds a triangle (a quad with its last corner on its third); renderers draw quads as two triangles.</summary>
    public void AddTriangle(Texture texture, DrawVertex a, DrawVertex b, DrawVertex c, Rect? clip = null, BlendMode blend = BlendMode.Normal) =>
        AddQuad(texture, a, b, c, c, clip, blend);
}
