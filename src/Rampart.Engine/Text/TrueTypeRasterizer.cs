/*
 * Turns the bytes of a TrueType font into metrics and coverage bitmaps for FontFace. The
 * constructor checks the table directory, then lets stb parse the font; each later call reads the
 * resulting font info and converts font units to pixels through Scale. For a bitmap, GetGlyphBox
 * comes first, because its width and height size the buffer that Rasterize fills.
 */
using StbTrueTypeSharp;

namespace Rampart.Engine.Text;

/// <summary>Glyphs of a TrueType font through StbTrueTypeSharp, the same code in every backend.</summary>
internal sealed unsafe class TrueTypeRasterizer : IGlyphRasterizer
{
    private readonly StbTrueType.stbtt_fontinfo _info;

    public TrueTypeRasterizer(byte[] data, string name)
    {
        // stb reads the table directory through raw pointers: check it lies inside the bytes before stb sees them.
        if (TableDirectoryProblem(data) is { } problem)
            throw new InvalidDataException($"font '{name}' is not a TrueType font: {problem}");
        StbTrueType.stbtt_fontinfo? info = null;
        try
        {
            // Parse failures become InvalidDataException, which Fonts.ChooseDefault catches to
            // move on to its next candidate.
            info = StbTrueType.CreateFont(data, 0);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"font '{name}' is not a TrueType font: {ex.Message}", ex);
        }
        _info = info ?? throw new InvalidDataException($"font '{name}' is not a TrueType font");
    }

    private static string? TableDirectoryProblem(byte[] data)
    {
        if (data.Length < 12) return $"{data.Length} bytes is too short for a font header";
        var version = BigEndian(data, 0, 4);
        if (version is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */))
            return $"unknown font version 0x{version:x8}";
        var tables = (int)BigEndian(data, 4, 2);
        // The header takes 12 bytes and each table record 16, so 2 tables need at least 44 bytes.
        // Passing this keeps the record reads below in bounds.
        if (12L + 16L * tables > data.Length) return $"the header lists {tables} tables but the file has {data.Length} bytes";
        for (var i = 0; i < tables; i++)
        {
            var entry = 12 + 16 * i;
            // Held as long so that the sum of two 32-bit values cannot wrap around and pass the
            // check.
            long offset = BigEndian(data, entry + 8, 4), length = BigEndian(data, entry + 12, 4);
            if (offset + length > data.Length) return $"table {i} ends past the end of the file";
        }
        return null;
    }

    private static uint BigEndian(byte[] data, int at, int count)
    {
        uint value = 0;
        for (var i = 0; i < count; i++) value = (value << 8) | data[at + i];
        return value;
    }

    /// <summary>
    /// Pixels per font unit, with ascent minus descent spanning pixelSize: ascent 1900 and descent
    /// -500 at 24 px give 0.01, so 19 and -5 pixels.
    /// </summary>
    private float Scale(int pixelSize) => StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelSize);

    public (float ascent, float descent, float lineGap) GetVerticalMetrics(int pixelSize)
    {
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        var scale = Scale(pixelSize);
        return (ascent * scale, descent * scale, lineGap * scale);
    }

    /// <summary>
    /// Index 0 is the font's missing-glyph entry; FontFace then substitutes '?'.
    /// </summary>
    public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    public (float advance, int x0, int y0, int width, int height) GetGlyphBox(int codepoint, int pixelSize)
    {
        var scale = Scale(pixelSize);
        int advance, bearing, x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &advance, &bearing);
        StbTrueType.stbtt_GetCodepointBitmapBox(_info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        // A zero width or height makes FontFace store a blank glyph that only advances the pen.
        return (advance * scale, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Rasterize(int codepoint, int pixelSize, byte[] coverage, int width, int height)
    {
        var scale = Scale(pixelSize);
        // Pinned while stb writes through the pointer. The stride equals width, giving the gapless
        // rows GlyphAtlas.TryAdd reads.
        fixed (byte* output = coverage)
            StbTrueType.stbtt_MakeCodepointBitmap(_info, output, width, height, width, scale, scale, codepoint);
    }

    public float GetKerning(int left, int right, int pixelSize) =>
        StbTrueType.stbtt_GetCodepointKernAdvance(_info, left, right) * Scale(pixelSize);
}
