using System.Numerics;
using Rampart.Engine.Rendering;
using Rampart.UI.Sprites;

namespace Rampart.Shell.startup.screens;

/// <summary>
/// The startup screen's pictures, painted in code so the first screen needs no download: a dusk sky over the
/// rampart for the background, and an atlas of cards, buttons, the bar, the check box and small icons.
/// </summary>
public static class StartupArt
{
    public const string Card = "card";
    public const string Button = "button";
    public const string Bar = "bar";
    public const string Box = "box";
    public const string Tick = "tick";
    public const string Glow = "glow";
    public const string Signal = "signal";
    public const string Help = "help";
    public const string Dot = "dot";

    private const int SkyWidth = 640, SkyHeight = 360;

    private static readonly Color SkyTop = new(0.06f, 0.05f, 0.16f);
    private static readonly Color SkyMiddle = new(0.33f, 0.16f, 0.34f);
    private static readonly Color SkyLow = new(0.94f, 0.52f, 0.24f);
    private static readonly Color Hills = new(0.2f, 0.1f, 0.2f);
    private static readonly Color Wall = new(0.06f, 0.035f, 0.08f);
    private static readonly Color Window = new(1f, 0.72f, 0.3f);
    private static readonly Color Gold = new(0.93f, 0.74f, 0.38f);

    public static UIAtlas CreateAtlas() => UIAtlas.Pack("Startup", [
        (Card, PaintedShapes.RoundedRect(64, 64, 14, new Color(0.07f, 0.06f, 0.12f, 0.92f), Gold.WithAlpha(0.85f), 2, 0.14f), (18, 18, 18, 18)),
        (Button, PaintedShapes.RoundedRect(48, 48, 12, Color.white, new Color(1f, 0.93f, 0.8f), 2, 0.14f), (16, 16, 16, 16)),
        (Bar, Texture.Paint(8, 8, (_, _) => Color.white), (0, 0, 0, 0)),
        (Box, PaintedShapes.RoundedRect(32, 32, 6, new Color(0.1f, 0.08f, 0.14f), Gold, 2, 0.14f), (0, 0, 0, 0)),
        (Tick, TickMark(32), (0, 0, 0, 0)),
        (Glow, Texture.Paint(64, 64, (x, y) => Color.white.WithAlpha(MathF.Pow(Math.Clamp(1f - Vector2.Distance(new(x + 0.5f, y + 0.5f), new(32, 32)) / 32f, 0f, 1f), 2f))), (0, 0, 0, 0)),
        (Signal, SignalBars(36, 28), (0, 0, 0, 0)),
        (Help, HelpMark(32), (0, 0, 0, 0)),
        (Dot, Texture.Paint(16, 16, (x, y) => Color.white.WithAlpha(Math.Clamp(8.5f - Vector2.Distance(new(x + 0.5f, y + 0.5f), new(8, 8)), 0f, 1f))), (0, 0, 0, 0)),
    ], padding: 2);

    /// <summary>The texels per design pixel of the background.</summary>
    public const float BackgroundScale = (float)SkyWidth / DesignWidth;

    private const int DesignWidth = 1280;

    /// <summary>The sky at dusk with the sun low behind the hills, stars, and the rampart's lit towers in front.</summary>
    public static Texture CreateBackground() => CreateBackground(SkyWidth, SkyHeight);

    /// <summary>
    /// The background painted <paramref name="width"/> by <paramref name="height"/> texels (at least the design's
    /// 640 by 360), the design's picture in the middle: more sky above, more wall and ground below, and the hills
    /// and the wall going on to the sides.
    /// </summary>
    public static Texture CreateBackground(int width, int height)
    {
        width = Math.Max(width, SkyWidth);
        height = Math.Max(height, SkyHeight);
        int left = (width - SkyWidth) / 2, top = (height - SkyHeight) / 2;
        var sun = new Vector2(SkyWidth * 0.7f, SkyHeight * 0.62f);
        var texture = Texture.Paint(width, height, (tx, ty) =>
        {
            // Design-picture coordinates: negative or past the picture's size out in the extension.
            int x = tx - left, y = ty - top;
            var v = (float)y / SkyHeight; // 0 at the top
            var sky = v < 0.45f ? Color.Lerp(SkyTop, SkyMiddle, Math.Max(0f, v) / 0.45f) : Color.Lerp(SkyMiddle, SkyLow, Math.Min(1f, (v - 0.45f) / 0.3f));
            var toSun = Vector2.Distance(new Vector2(x, y), sun);
            sky = Color.Lerp(sky, new Color(1f, 0.86f, 0.55f), Math.Clamp(1f - toSun / 170f, 0f, 1f) * 0.55f);
            if (toSun < 26f) sky = Color.Lerp(sky, new Color(1f, 0.93f, 0.75f), Math.Clamp(26f - toSun, 0f, 1f));
            if (v < 0.5f && Star(x, y) is var star and > 0f) sky = Color.Lerp(sky, Color.white, Math.Min(1f, star * (1f - v * 2f)));
            if (y > HillLine(x)) sky = Color.Lerp(Hills, sky, 0.15f);
            if (y > RampartLine(x) || IsTower(x, y)) sky = Lit(x, y) ? Window : Wall;
            // Darker towards the bottom so the status line and the bar read well.
            var shade = Math.Clamp((v - 0.8f) / 0.2f, 0f, 1f) * 0.5f;
            return Color.Lerp(sky, Color.black, shade);
        });
        texture.name = "StartupBackground";
        return texture;
    }

    private static float HillLine(int x) => SkyHeight * 0.7f - 14f * MathF.Sin(x * 0.013f) - 9f * MathF.Sin(x * 0.031f + 1.3f);

    // The wall's top with its crenellations: merlons 10 px wide every 18 px.
    private static float RampartLine(int x) => SkyHeight * 0.8f - (((x % 18) + 18) % 18 < 10 ? 8f : 0f);

    private static readonly (int centre, int halfWidth, int top)[] Towers = [(70, 22, 190), (250, 16, 222), (430, 26, 176), (590, 18, 210)];

    private static bool IsTower(int x, int y)
    {
        foreach (var (centre, halfWidth, top) in Towers)
        {
            var dx = Math.Abs(x - centre);
            if (dx <= halfWidth && y >= top) return true;
            // A pointed roof above the tower.
            if (dx <= halfWidth + 4 && y >= top - (halfWidth + 4 - dx) * 1.6f && y < top) return true;
        }
        return false;
    }

    private static bool Lit(int x, int y)
    {
        foreach (var (centre, _, top) in Towers)
            if (Math.Abs(x - centre) <= 2 && (y - top - 14) is >= 0 and < 9 or >= 22 and < 31) return true;
        return false;
    }

    private static float Star(int x, int y)
    {
        var h = (uint)(x * 73856093 ^ y * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return h % 700 == 0 ? 0.5f + (h >> 20) % 50 / 100f : 0f;
    }

    private static Texture TickMark(int size) => Texture.Paint(size, size, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var d = MathF.Min(Segment(p, new(7, 16), new(13, 23)), Segment(p, new(13, 23), new(25, 8)));
        return Gold.WithAlpha(Math.Clamp(3f - d, 0f, 1f));
    });

    private static Texture SignalBars(int width, int height) => Texture.Paint(width, height, (x, y) =>
    {
        var bar = x / 12;
        var barTop = height - (bar + 1) * height / 3;
        return x % 12 < 9 && y >= barTop ? Gold : Color.clear;
    });

    private static Texture HelpMark(int size) => Texture.Paint(size, size, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var ring = MathF.Abs(Vector2.Distance(p, new(16, 16)) - 13f);
        var hook = MathF.Abs(Vector2.Distance(p, new(16, 12)) - 4.5f);
        var mark = MathF.Min(y < 15 || x > 16 ? hook : 9f, Segment(p, new(16, 17), new(16, 19)));
        var dot = Vector2.Distance(p, new(16, 24)) - 1.2f;
        var d = MathF.Min(MathF.Min(ring - 0.5f, mark - 0.5f), dot);
        return Gold.WithAlpha(Math.Clamp(1.5f - d, 0f, 1f));
    });

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }
}
