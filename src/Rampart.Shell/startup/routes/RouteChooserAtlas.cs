using Rampart.Engine.Rendering;
using Rampart.UI.Sprites;

namespace Rampart.Shell.startup.routes;

/// <summary>
/// A small atlas drawn in code with every sprite the route chooser needs, for use until the startup atlas
/// carries them: signal bars for the three qualities, a frame, a row, a marker and a dimmed backdrop.
/// </summary>
public static class RouteChooserAtlas
{
    private static readonly Color Poor = new(0.85f, 0.22f, 0.18f);
    private static readonly Color Fair = new(0.95f, 0.75f, 0.15f);
    private static readonly Color Good = new(0.25f, 0.8f, 0.3f);
    private static readonly Color Unlit = new(0.35f, 0.35f, 0.4f);

    public static UIAtlas Create() => UIAtlas.Pack("RouteChooser",
    [
        (LoginNATDialog.QualitySpritePrefix + "1", Bars(1, Poor), (0, 0, 0, 0)),
        (LoginNATDialog.QualitySpritePrefix + "2", Bars(2, Fair), (0, 0, 0, 0)),
        (LoginNATDialog.QualitySpritePrefix + "3", Bars(3, Good), (0, 0, 0, 0)),
        (RouteChooserPanel.FrameSprite, Framed(32, new Color(0.12f, 0.11f, 0.18f), new Color(0.62f, 0.45f, 0.25f), 3), (8, 8, 8, 8)),
        (RouteChooserPanel.RowSprite, Framed(24, new Color(0.2f, 0.19f, 0.28f), new Color(0.32f, 0.3f, 0.42f), 2), (6, 6, 6, 6)),
        (RouteChooserPanel.ButtonSprite, Framed(24, new Color(0.55f, 0.32f, 0.18f), new Color(0.8f, 0.55f, 0.3f), 2), (6, 6, 6, 6)),
        (RouteChooserPanel.MarkerSprite, Disc(24, Fair), (0, 0, 0, 0)),
        (RouteChooserPanel.BackdropSprite, Solid(8, 8, new Color(0f, 0f, 0f, 0.6f)), (0, 0, 0, 0)),
    ]);

    /// <summary>Three rising bars, the first <paramref name="lit"/> in <paramref name="color"/>.</summary>
    private static Texture Bars(int lit, Color color)
    {
        const int width = 36, height = 24, bar = 10, gap = 3;
        var texture = new Texture(width, height, name: $"bars{lit}");
        for (var b = 0; b < 3; b++)
        {
            var top = height * (b + 1) / 3;
            Fill(texture, b * (bar + gap), 0, bar, top, b < lit ? color : Unlit);
        }
        return texture;
    }

    private static Texture Framed(int size, Color inside, Color edge, int edgeWidth)
    {
        var texture = Solid(size, size, edge);
        Fill(texture, edgeWidth, edgeWidth, size - 2 * edgeWidth, size - 2 * edgeWidth, inside);
        return texture;
    }

    private static Texture Disc(int size, Color color)
    {
        var texture = new Texture(size, size, name: "disc");
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                if (dx * dx + dy * dy <= (r - 1) * (r - 1)) Set(texture, x, y, color);
            }
        return texture;
    }

    private static Texture Solid(int width, int height, Color color)
    {
        var texture = new Texture(width, height, name: "solid");
        Fill(texture, 0, 0, width, height, color);
        return texture;
    }

    /// <summary>Fills a rectangle whose <paramref name="y"/> counts from the bottom row.</summary>
    private static void Fill(Texture texture, int x, int y, int width, int height, Color color)
    {
        for (var row = y; row < y + height; row++)
            for (var column = x; column < x + width; column++) Set(texture, column, texture.height - 1 - row, color);
    }

    private static void Set(Texture texture, int x, int y, Color color)
    {
        var c = color.ToColor32();
        var i = (y * texture.width + x) * 4;
        (texture.pixels[i], texture.pixels[i + 1], texture.pixels[i + 2], texture.pixels[i + 3]) = (c.r, c.g, c.b, c.a);
    }
}
