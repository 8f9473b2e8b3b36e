using Rampart.Engine.Rendering;

namespace Rampart.Engine.Text;

/// <summary>
/// The texture a face's glyphs are packed into, shelf by shelf. It starts as tall as the glyphs its face packs up
/// front need and doubles in height when full; a grown atlas is a new texture (texture sizes are fixed), which
/// <see cref="generation"/> announces.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private const int MaxSize = 4096;

    // A solid block at the origin for underlines and other plain quads drawn with the glyphs; shelves start beside it.
    private Shelves _shelves = new() { x = 3 + Padding, height = 3 };

    /// <summary>An atlas <paramref name="width"/> wide (for good) and tall enough for the <paramref name="planned"/> glyph sizes the face adds first, in that order.</summary>
    public GlyphAtlas(string name, int width, IEnumerable<(int width, int height)> planned)
    {
        var dryRun = _shelves;
        foreach (var (w, h) in planned)
            if (w > 0 && h > 0) dryRun.TryPlace(w, h, width, int.MaxValue, out _, out _);
        // Whole powers of two, as the atlases always were; the rest of the last one is room for glyphs met later.
        var height = 64;
        while (height < dryRun.y + dryRun.height + Padding && height < MaxSize) height *= 2;
        texture = CreateBlank(name, width, height);
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
            texture.pixels[(y * width + x) * 4 + 3] = 255;
    }

    public Texture texture { get; private set; }

    public int generation { get; private set; }

    /// <summary>Copies a coverage bitmap into the atlas and returns where it went; false when the atlas is at its limit.</summary>
    public bool TryAdd(byte[] coverage, int width, int height, out int atlasX, out int atlasY)
    {
        while (!TryPlace(width, height, out atlasX, out atlasY))
            if (!Grow()) return false;
        var pixels = texture.pixels;
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[((atlasY + y) * texture.width + atlasX + x) * 4 + 3] = coverage[y * width + x];
        texture.MarkChanged();
        return true;
    }

    private bool TryPlace(int width, int height, out int x, out int y) => _shelves.TryPlace(width, height, texture.width, texture.height, out x, out y);

    /// <summary>Where the next glyph goes: the shelf being filled left to right, and its top and height so far.</summary>
    private struct Shelves
    {
        public int x;
        public int y;
        public int height;

        public bool TryPlace(int width, int height, int atlasWidth, int atlasHeight, out int placedX, out int placedY)
        {
            placedX = placedY = 0;
            if (width + Padding > atlasWidth) return false;
            if (x + width + Padding > atlasWidth)
            {
                y += this.height + Padding;
                x = 0;
                this.height = 0;
            }
            if (y + height + Padding > atlasHeight) return false;
            placedX = x;
            placedY = y;
            x += width + Padding;
            this.height = Math.Max(this.height, height);
            return true;
        }
    }

    private bool Grow()
    {
        if (texture.height >= MaxSize) return false;
        // Grow downwards only, so that packed rows keep their pixel positions.
        var old = texture;
        var grown = CreateBlank(old.name, old.width, old.height * 2);
        Array.Copy(old.pixels, grown.pixels, old.pixels.Length);
        // The old texture is not disposed: quads built earlier in this frame still draw from it; they are
        // rebuilt against the new one on the next frame, and the old one goes with its last reference.
        texture = grown;
        generation++;
        return true;
    }

    private static Texture CreateBlank(string name, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // White everywhere with zero alpha, so filtered edges fade to white rather than black.
        for (var i = 0; i < pixels.Length; i += 4) pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        return new Texture(width, height, pixels, name);
    }
}
