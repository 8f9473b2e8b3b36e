namespace Rampart.Engine.Text;

/// <summary>What a font needs from its glyph source: metrics and coverage bitmaps at a pixel size.</summary>
internal interface IGlyphRasterizer
{
    /// <summary>Ascent (positive), descent (negative) and line gap in pixels at a pixel height.</summary>
    (float ascent, float descent, float lineGap) GetVerticalMetrics(int pixelSize);

    bool HasGlyph(int codepoint);

    /// <summary>The advance and the bitmap box (x0, y0 relative to the pen, y down) of a glyph.</summary>
    (float advance, int x0, int y0, int width, int height) GetGlyphBox(int codepoint, int pixelSize);

    /// <summary>Writes the glyph's coverage (0..255) into <paramref name="coverage"/>, one byte per pixel.</summary>
    void Rasterize(int codepoint, int pixelSize, byte[] coverage, int width, int height);

    /// <summary>The kerning adjustment between two glyphs in pixels (usually negative or zero).</summary>
    float GetKerning(int left, int right, int pixelSize);
}
