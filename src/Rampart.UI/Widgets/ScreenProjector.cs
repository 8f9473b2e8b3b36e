using System.Numerics;
using Rampart.Engine.Rendering;

namespace Rampart.UI.Widgets;

/// <summary>
/// Turns local quads into screen quads: world matrix, then the UI camera's mapping (world origin at the screen's
/// centre, y up, one unit a pixel), then the panel's alpha and clipping. Hard clipping is left to the draw
/// list's clip rectangle (only quads wholly outside are dropped); soft clipping cuts axis-aligned quads on the
/// CPU and fades vertices inside the softness band.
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
                if (state.clipping == UIDrawClipping.SoftClip && IsAxisAligned(quad)) SoftClip(quad, state, output);
                else Append(quad, output);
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

    private static float Fraction(float value, float from, float to) => to == from ? 0 : (value - from) / (to - from);

    private static DrawVertex At(ReadOnlySpan<DrawVertex> q, float tx, float ty, in PanelDrawState state)
    {
        var position = Vector2.Lerp(Vector2.Lerp(q[0].position, q[1].position, tx), Vector2.Lerp(q[3].position, q[2].position, tx), ty);
        var uv = Vector2.Lerp(Vector2.Lerp(q[0].uv, q[1].uv, tx), Vector2.Lerp(q[3].uv, q[2].uv, tx), ty);
        var color = Lerp(Lerp(q[0].color, q[1].color, tx), Lerp(q[3].color, q[2].color, tx), ty);
        var clip = state.clipRect;
        var fade = 1f;
        if (state.softness.X > 0)
            fade *= Math.Clamp(MathF.Min(position.X - clip.x, clip.xMax - position.X) / state.softness.X, 0f, 1f);
        if (state.softness.Y > 0)
            fade *= Math.Clamp(MathF.Min(position.Y - clip.y, clip.yMax - position.Y) / state.softness.Y, 0f, 1f);
        return new DrawVertex(position, uv, color with { a = (byte)MathF.Round(color.a * fade) });
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)MathF.Round(a.r + (b.r - a.r) * t), (byte)MathF.Round(a.g + (b.g - a.g) * t),
        (byte)MathF.Round(a.b + (b.b - a.b) * t), (byte)MathF.Round(a.a + (b.a - a.a) * t));
}
