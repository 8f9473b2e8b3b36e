using StbTrueTypeSharp;

namespace Rampart.Engine.Text;

/// <summary>Glyphs of a TrueType font through StbTrueTypeSharp, the same code in every backend.</summary>
internal sealed unsafe class TrueTypeRasterizer : IGlyphRasterizer
{
    private readonly StbTrueType.stbtt_fontinfo _info;

    public TrueTypeRasterizer(byte[] data, string name)
    {
        StbTrueType.stbtt_fontinfo? info = null;
        try
        {
            info = StbTrueType.CreateFont(data, 0);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"font '{name}' is not a TrueType font: {ex.Message}", ex);
        }
        _info = info ?? throw new InvalidDataException($"font '{name}' is not a TrueType font");
    }

    private float Scale(int pixelSize) => StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelSize);

    public (float ascent, float descent, float lineGap) GetVerticalMetrics(int pixelSize)
    {
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        var scale = Scale(pixelSize);
        return (ascent * scale, descent * scale, lineGap * scale);
    }

    public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    public (float advance, int x0, int y0, int width, int height) GetGlyphBox(int codepoint, int pixelSize)
    {
        var scale = Scale(pixelSize);
        int advance, bearing, x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &advance, &bearing);
        StbTrueType.stbtt_GetCodepointBitmapBox(_info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        return (advance * scale, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Rasterize(int codepoint, int pixelSize, byte[] coverage, int width, int height)
    {
        var scale = Scale(pixelSize);
        fixed (byte* output = coverage)
            StbTrueType.stbtt_MakeCodepointBitmap(_info, output, width, height, width, scale, scale, codepoint);
    }

    public float GetKerning(int left, int right, int pixelSize) =>
        StbTrueType.stbtt_GetCodepointKernAdvance(_info, left, right) * Scale(pixelSize);
}
