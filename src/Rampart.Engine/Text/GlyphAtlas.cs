using System.Runtime.InteropServices;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Text;

/// <summary>
/// The texture a face's glyphs are packed into, shelf by shelf. It starts small and doubles when full; a
/// grown atlas is a new texture (texture sizes are fixed), which <see cref="generation"/> announces.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private const int MaxSize = 4096;

    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    /// <summary>An atlas <paramref name="width"/> pixels wide, a quarter of that high until glyphs fill it.</summary>
    public GlyphAtlas(string name, int width)
    {
        texture = CreateBlank(name, width, width / 4);
        // A solid block at the origin for underlines and other plain quads drawn with the glyphs.
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
            texture.pixels[(y * width + x) * 4 + 3] = 255;
        _shelfX = 3 + Padding;
        _shelfHeight = 3;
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

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width + Padding > texture.width) return false;
        if (_shelfX + width + Padding > texture.width)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + height + Padding > texture.height) return false;
        x = _shelfX;
        y = _shelfY;
        _shelfX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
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
        // White everywhere with zero alpha, so filtered edges fade to white rather than black (R, G, B, A in memory).
        MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
        return new Texture(width, height, pixels, name);
    }
}
