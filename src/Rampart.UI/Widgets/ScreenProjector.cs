using System.Numerics;
using Rampart.Engine.Rendering;

namespace Rampart.UI.Widgets;

/// <summary>
/// Turns local quads into screen quads: world matrix, then the UI camera's mapping (world origin at the screen's
/// centre, y up, one unit a pixel), then the panel's alpha and clipping. Hard clipping is left to the draw
/// list's clip rectangle (only quads wholly outside are dropped); soft clipping cuts quads on the CPU and fades
/// vertices inside the softness band (turned quads fade between their cut corners only).
/// </summary>
internal static class ScreenProjector
{
    public static void Project(UIGeometry geometry, Matrix4x4 matrix, in PanelDrawState state, List<DrawVertex> output)
    {
        output.Clear();
        var halfW = state.screenWidth * 0.5f;
        var halfH = state.screenHeight * 0.5f;
        Span<DrawVertex> quad = stackalloc DrawVertex[4];
        var positions = geometry.positions;
        for (var q = 0; q < positions.Count; q += 4)
        {
            for (var i = 0; i < 4; i++)
            {
                var world = Vector3.Transform(positions[q + i], matrix);
                var c = geometry.colors[q + i];
                var a = (byte)Math.Clamp((int)MathF.Round(c.a * state.alpha), 0, 255);
                quad[i] = new DrawVertex(new Vector2(halfW + world.X, halfH - world.Y), geometry.uvs[q + i], c with { a = a });
            }
            if (state.clipping == UIDrawClipping.None) Append(quad, output);
            else if (!Outside(quad, state.clipRect))
            {
                if (state.clipping != UIDrawClipping.SoftClip) Append(quad, output);
                else if (IsAxisAligned(quad)) SoftClip(quad, state, output);
                else SoftClipTurned(quad, state, output);
            }
        }
    }

    private static void Append(ReadOnlySpan<DrawVertex> quad, List<DrawVertex> output)
    {
        foreach (var v in quad) output.Add(v);
    }

    private static bool Outside(ReadOnlySpan<DrawVertex> quad, Rect clip)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in quad)
        {
            x0 = MathF.Min(x0, v.position.X);
            y0 = MathF.Min(y0, v.position.Y);
            x1 = MathF.Max(x1, v.position.X);
            y1 = MathF.Max(y1, v.position.Y);
        }
        return x1 <= clip.x || x0 >= clip.xMax || y1 <= clip.y || y0 >= clip.yMax;
    }

    private static bool IsAxisAligned(ReadOnlySpan<DrawVertex> q) =>
        q[0].position.Y == q[1].position.Y && q[2].position.Y == q[3].position.Y &&
        q[0].position.X == q[3].position.X && q[1].position.X == q[2].position.X;

    private static void SoftClip(ReadOnlySpan<DrawVertex> q, in PanelDrawState state, List<DrawVertex> output)
    {
        var clip = state.clipRect;
        // Cut at the region's edges and at the inner edges of the softness band, so that the fade is linear
        // across the band only and the inside keeps full alpha.
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        var nx = Cuts(q[0].position.X, q[1].position.X, clip.x, clip.xMax, state.softness.X, xs);
        var ny = Cuts(q[0].position.Y, q[3].position.Y, clip.y, clip.yMax, state.softness.Y, ys);
        for (var j = 0; j + 1 < ny; j++)
        for (var i = 0; i + 1 < nx; i++)
        {
            output.Add(At(q, xs[i], ys[j], state));
            output.Add(At(q, xs[i + 1], ys[j], state));
            output.Add(At(q, xs[i + 1], ys[j + 1], state));
            output.Add(At(q, xs[i], ys[j + 1], state));
        }
    }

    /// <summary>Fractions (0..1 from <paramref name="from"/> to <paramref name="to"/>) where the quad is cut, in order.</summary>
    private static int Cuts(float from, float to, float min, float max, float softness, Span<float> fractions)
    {
        var lo = MathF.Max(MathF.Min(from, to), min);
        var hi = MathF.Min(MathF.Max(from, to), max);
        Span<float> points = [lo, min + softness, max - softness, hi];
        var count = 0;
        var last = float.NegativeInfinity;
        foreach (var p in points)
        {
            if (p < lo || p > hi || p <= last) continue;
            last = p;
            fractions[count++] = p;
        }
        for (var i = 0; i < count; i++) fractions[i] = Fraction(fractions[i], from, to);
        if (from > to) fractions[..count].Reverse();
        return count;
    }

    /// <summary>A turned quad cut to the region as a polygon (up to eight corners), faded at its corners, drawn as a fan of quads.</summary>
    private static void SoftClipTurned(ReadOnlySpan<DrawVertex> quad, in PanelDrawState state, List<DrawVertex> output)
    {
        Span<DrawVertex> a = stackalloc DrawVertex[12];
        Span<DrawVertex> b = stackalloc DrawVertex[12];
        quad.CopyTo(a);
        var n = 4;
        for (var edge = 0; edge < 4 && n > 0; edge++)
        {
            n = ClipEdge(a[..n], edge, state.clipRect, b);
            b[..n].CopyTo(a);
        }
        if (n < 3) return;
        for (var i = 0; i < n; i++) a[i] = Faded(a[i], state);
        // A fan from the first corner, two triangles per quad; an odd one out doubles its last corner.
        for (var i = 1; i + 1 < n; i += 2)
        {
            output.Add(a[0]);
            output.Add(a[i]);
            output.Add(a[i + 1]);
            output.Add(i + 2 < n ? a[i + 2] : a[i + 1]);
        }
    }

    /// <summary>One step of polygon clipping: keeps the part of the polygon inside one edge of the rectangle.</summary>
    private static int ClipEdge(ReadOnlySpan<DrawVertex> polygon, int edge, Rect clip, Span<DrawVertex> output)
    {
        var count = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var current = polygon[i];
            var next = polygon[(i + 1) % polygon.Length];
            var dc = Inside(current.position, edge, clip);
            var dn = Inside(next.position, edge, clip);
            if (dc >= 0) output[count++] = current;
            if (dc >= 0 != dn >= 0) output[count++] = Lerp(current, next, dc / (dc - dn));
        }
        return count;
    }

    /// <summary>Signed distance inside one edge: 0 left, 1 right, 2 top, 3 bottom.</summary>
    private static float Inside(Vector2 p, int edge, Rect clip) => edge switch
    {
        0 => p.X - clip.x,
        1 => clip.xMax - p.X,
        2 => p.Y - clip.y,
        _ => clip.yMax - p.Y,
    };

    private static DrawVertex Lerp(DrawVertex a, DrawVertex b, float t) =>
        new(Vector2.Lerp(a.position, b.position, t), Vector2.Lerp(a.uv, b.uv, t), Lerp(a.color, b.color, t));

    private static DrawVertex Faded(DrawVertex v, in PanelDrawState state)
    {
        var clip = state.clipRect;
        var fade = 1f;
        if (state.softness.X > 0)
            fade *= Math.Clamp(MathF.Min(v.position.X - clip.x, clip.xMax - v.position.X) / state.softness.X, 0f, 1f);
        if (state.softness.Y > 0)
            fade *= Math.Clamp(MathF.Min(v.position.Y - clip.y, clip.yMax - v.position.Y) / state.softness.Y, 0f, 1f);
        return v with { color = v.color with { a = (byte)MathF.Round(v.color.a * fade) } };
    }

    private static float Fraction(float value, float from, float to) => to == from ? 0 : (value - from) / (to - from);

    private static DrawVertex At(ReadOnlySpan<DrawVertex> q, float tx, float ty, in PanelDrawState state)
    {
        var position = Vector2.Lerp(Vector2.Lerp(q[0].position, q[1].position, tx), Vector2.Lerp(q[3].position, q[2].position, tx), ty);
        var uv = Vector2.Lerp(Vector2.Lerp(q[0].uv, q[1].uv, tx), Vector2.Lerp(q[3].uv, q[2].uv, tx), ty);
        var color = Lerp(Lerp(q[0].color, q[1].color, tx), Lerp(q[3].color, q[2].color, tx), ty);
        return Faded(new DrawVertex(position, uv, color), state);
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)MathF.Round(a.r + (b.r - a.r) * t), (byte)MathF.Round(a.g + (b.g - a.g) * t),
        (byte)MathF.Round(a.b + (b.b - a.b) * t), (byte)MathF.Round(a.a + (b.a - a.a) * t));
}
