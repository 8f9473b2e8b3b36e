using System.Numerics;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Text;

/// <summary>
/// A font at one pixel size: vertical metrics, glyphs (each rasterised on first use) packed into one atlas
/// texture of white pixels whose alpha is the coverage, and kerning.
/// The same numbers come out headless and in a window: the window only draws <see cref="atlas"/>.
/// </summary>
public sealed class FontFace
{
    private readonly IGlyphRasterizer _rasterizer;
    private readonly GlyphAtlas _atlas;
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly Dictionary<long, float> _kerning = [];
    private byte[] _scratch = new byte[64 * 64];

    internal FontFace(Font font, IGlyphRasterizer rasterizer, int pixelSize)
    {
        this.font = font;
        this.pixelSize = pixelSize;
        _rasterizer = rasterizer;
        (ascent, descent, lineGap) = rasterizer.GetVerticalMetrics(pixelSize);
        // Glyphs are rasterised as text first shows them: a screen uses a few dozen letters of a size, and
        // rasterising all of Latin-1 up front cost a new size milliseconds on the frame that first showed it.
        _atlas = new GlyphAtlas($"{font.name} {pixelSize}px", pixelSize <= 24 ? 256 : pixelSize <= 64 ? 512 : 1024);
    }

    public Font font { get; }
    public int pixelSize { get; }

    /// <summary>Height above the baseline, positive.</summary>
    public float ascent { get; }

    /// <summary>Depth below the baseline, negative.</summary>
    public float descent { get; }

    public float lineGap { get; }

    /// <summary>Distance from one baseline to the next.</summary>
    public float lineHeight => ascent - descent + lineGap;

    /// <summary>The glyph texture; replaced by a larger one when it fills up (see <see cref="atlasGeneration"/>).</summary>
    public Texture atlas => _atlas.texture;

    /// <summary>Changes whenever <see cref="atlas"/> was replaced, so cached quads know to rebuild.</summary>
    public int atlasGeneration => _atlas.generation;

    /// <summary>The centre of a solid block of the atlas, in atlas pixels, for plain quads such as underlines.</summary>
    public Vector2 solidPixel => new(1.5f, 1.5f);

    /// <summary>True when the font has its own glyph for the code point (others draw as '?').</summary>
    public bool HasGlyph(int codepoint) => _rasterizer.HasGlyph(codepoint);

    /// <summary>The glyph of a code point, rasterised into the atlas on first use; '?' when the font lacks it.</summary>
    public Glyph GetGlyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph)) return glyph;
        glyph = codepoint != '?' && !_rasterizer.HasGlyph(codepoint) && codepoint > ' '
            ? GetGlyph('?') with { codepoint = codepoint }
            : Rasterize(codepoint);
        _glyphs[codepoint] = glyph;
        return glyph;
    }

    /// <summary>The pen adjustment between two neighbouring code points, in pixels.</summary>
    public float GetKerning(int left, int right)
    {
        var key = ((long)left << 32) | (uint)right;
        if (_kerning.TryGetValue(key, out var k)) return k;
        k = _rasterizer.GetKerning(left, right, pixelSize);
        _kerning[key] = k;
        return k;
    }

    /// <summary>The advance width of one line of plain text (no markup, no line breaks), kerning included.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text)
    {
        var width = 0f;
        var previous = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (previous >= 0) width += GetKerning(previous, cp);
            width += GetGlyph(cp).advance;
            previous = cp;
        }
        return width;
    }

    private Glyph Rasterize(int codepoint)
    {
        var (advance, x0, y0, width, height) = _rasterizer.GetGlyphBox(codepoint, pixelSize);
        if (width == 0 || height == 0)
            return new Glyph(codepoint, advance, 0, 0, 0, 0, 0, 0);
        if (_scratch.Length < width * height) _scratch = new byte[width * height];
        Array.Clear(_scratch, 0, width * height);
        _rasterizer.Rasterize(codepoint, pixelSize, _scratch, width, height);
        if (!_atlas.TryAdd(_scratch, width, height, out var ax, out var ay))
        {
            Logging.ConsoleLog.Warning($"font '{font.name}' at {pixelSize}px: the glyph atlas is full; U+{codepoint:X4} is left blank");
            return new Glyph(codepoint, advance, 0, 0, 0, 0, 0, 0);
        }
        return new Glyph(codepoint, advance, x0, y0, width, height, ax, ay);
    }
}
