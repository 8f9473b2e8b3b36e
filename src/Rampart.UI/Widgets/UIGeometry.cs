using System.Numerics;
using Rampart.Engine.Rendering;

namespace Rampart.UI.Widgets;

/// <summary>
/// A widget's quads in its own local space (y up), with texture coordinates (v down, as textures are stored)
/// and colours. Corners go top-left, top-right, bottom-right, bottom-left, like the draw list's.
/// </summary>
public sealed class UIGeometry
{
    internal readonly List<Vector3> positions = [];
    internal readonly List<Vector2> uvs = [];
    internal readonly List<Color32> colors = [];

    public int quadCount => positions.Count / 4;

    public void Clear()
    {
        positions.Clear();
        uvs.Clear();
        colors.Clear();
    }

    /// <summary>An axis-aligned quad from (x0, y0) bottom-left to (x1, y1) top-right with uv (u0, v0) top-left to (u1, v1) bottom-right.</summary>
    public void AddRect(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color) =>
        AddQuad(new(x0, y1), new(x1, y1), new(x1, y0), new(x0, y0), new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1), color);

    public void AddQuad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        Vector2 uvTopLeft, Vector2 uvTopRight, Vector2 uvBottomRight, Vector2 uvBottomLeft, Color32 color)
    {
        positions.Add(new Vector3(topLeft, 0));
        positions.Add(new Vector3(topRight, 0));
        positions.Add(new Vector3(bottomRight, 0));
        positions.Add(new Vector3(bottomLeft, 0));
        uvs.Add(uvTopLeft);
        uvs.Add(uvTopRight);
        uvs.Add(uvBottomRight);
        uvs.Add(uvBottomLeft);
        for (var i = 0; i < 4; i++) colors.Add(color);
    }
}
