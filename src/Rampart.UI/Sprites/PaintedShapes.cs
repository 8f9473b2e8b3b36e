using System.Numerics;
using Rampart.Engine.Rendering;

namespace Rampart.UI.Sprites;

/// <summary>Antialiased shapes painted in code, for atlases that must exist before any download.</summary>
public static class PaintedShapes
{
    /// <summary>
    /// A rounded rectangle with an edge of <paramref name="edgeWidth"/> pixels, darkened towards the bottom by
    /// <paramref name="shade"/> (0: flat, 0.1: a tenth darker at the bottom row).
    /// </summary>
    public static Texture RoundedRect(int width, int height, float radius, Color fill, Color edge, float edgeWidth, float shade) =>
        Texture.Paint(width, height, (x, y) =>
        {
            // Distance to the rounded outline, negative inside.
            var p = new Vector2(x + 0.5f, y + 0.5f) - new Vector2(width, height) / 2;
            var q = Vector2.Abs(p) - new Vector2(width, height) / 2 + new Vector2(radius);
            var distance = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
            var coverage = Math.Clamp(0.5f - distance, 0f, 1f);
            var inner = Math.Clamp(-distance - edgeWidth + 0.5f, 0f, 1f);
            var darken = 1f - shade * y / height;
            var c = Color.Lerp(edge, fill, inner);
            return new Color(c.r * darken, c.g * darken, c.b * darken, c.a * coverage);
        });
}
