/*
 * Checks font metrics, kerning, glyph rasterising and font loading, mostly with DejaVu Sans from a
 * fixed system path and once with the built-in face, which needs no file. Fonts.Load returns a
 * shared font, so atlas tests compare the state before and after a request and do not assume a
 * fresh atlas. The last test changes the process-wide override path and must put it back.
 */
using Rampart.Engine.Text;

namespace Rampart.Engine.Tests.Text;

[Collection(ProcessWideSettings.Name)]
public sealed class FontTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static Font Sans() => Fonts.Load(DejaVu);

    [Fact]
    public void Metrics_scale_with_the_pixel_size_and_line_height_covers_ascent_descent_and_gap()
    {
        var small = Sans().GetFace(16);
        var large = Sans().GetFace(32);
        // The pixel size spans ascent to descent. Descent is negative, below the baseline, so
        // subtracting it adds its length.
        Assert.Equal(16f, small.ascent - small.descent, 3);
        Assert.True(small.descent < 0);
        Assert.Equal(small.ascent - small.descent + small.lineGap, small.lineHeight);
        Assert.Equal(2 * small.ascent, large.ascent, 3);
        Assert.Equal(2 * small.GetGlyph('M').advance, large.GetGlyph('M').advance, 3);
    }

    [Fact]
    public void Measured_width_is_the_sum_of_advances_plus_kerning()
    {
        var face = Sans().GetFace(20);
        var av = face.GetKerning('A', 'V');
        Assert.True(av < 0, "DejaVu Sans kerns A-V");
        Assert.Equal(0f, face.GetKerning('H', 'H'));
        // Kerning belongs to the pair and is added once between the two advances. It is negative
        // here, so "AV" is narrower than its letters apart.
        var expected = face.GetGlyph('A').advance + av + face.GetGlyph('V').advance;
        Assert.Equal(expected, face.MeasureWidth("AV"), 4);
        Assert.Equal(0f, face.MeasureWidth(""));
    }

    [Fact]
    public void Glyphs_land_in_the_atlas_as_white_coverage_and_further_glyphs_are_added_on_demand()
    {
        var face = Sans().GetFace(18);
        var a = face.GetGlyph('a');
        Assert.False(a.isEmpty);
        Assert.True(a.offsetY < 0, "the bitmap of 'a' starts above the baseline");
        var pixels = face.atlas.pixels;
        var stride = face.atlas.width * 4;
        var inked = 0;
        for (var y = 0; y < a.height; y++)
        for (var x = 0; x < a.width; x++)
        {
            // Pixels take four bytes, with the coverage in the last. In an atlas 256 wide the
            // stride is 1024, so the pixel at x 2, y 1 starts at byte 1032. The first byte must be
            // 255 even where the glyph leaves the pixel uncovered.
            var i = (a.atlasY + y) * stride + (a.atlasX + x) * 4;
            Assert.Equal(255, pixels[i]);
            if (pixels[i + 3] > 128) inked++;
        }
        Assert.True(inked > 10);

        // A space has no bitmap but still moves the pen.
        Assert.True(face.GetGlyph(' ').isEmpty);
        Assert.True(face.GetGlyph(' ').advance > 0);

        var version = face.atlas.version;
        var omega = face.GetGlyph('Ω'); // outside Latin-1: rasterised when first asked for
        Assert.False(omega.isEmpty);
        Assert.True(face.atlas.version > version);
        Assert.Equal(omega, face.GetGlyph('Ω'));
    }

    [Fact]
    public void A_missing_glyph_draws_as_a_question_mark_and_a_full_atlas_grows()
    {
        var face = Sans().GetFace(40);
        Assert.False(face.HasGlyph(0xE000)); // private use area
        // The fallback shares the bitmap and advance of '?' but keeps the code point that was
        // asked for, hence the with expression.
        Assert.Equal(face.GetGlyph('?') with { codepoint = 0xE000 }, face.GetGlyph(0xE000));

        var generation = face.atlasGeneration;
        var firstA = face.GetGlyph('A');
        // These 256 code points are requested only for their side effect of filling the atlas.
        for (var c = 0x400; c < 0x500; c++) face.GetGlyph(c); // Cyrillic fills the first atlas
        Assert.True(face.atlasGeneration > generation);
        Assert.Equal(firstA, face.GetGlyph('A')); // packed glyphs keep their place when the atlas grows
        // Reads the alpha byte of the pixel at (1, 1), which must still be opaque after growing.
        Assert.Equal(255, face.atlas.pixels[(1 * face.atlas.width + 1) * 4 + 3]); // the solid block stays
    }

    [Fact]
    public void Built_in_face_is_monospace_ascii_and_scales_by_whole_pixels()
    {
        var face = Font.builtin.GetFace(16);
        Assert.Equal(face.MeasureWidth("iiii"), face.MeasureWidth("WWWW"));
        Assert.Equal(12f, face.GetGlyph('x').advance);
        // The built-in face covers ASCII, so é falls back to the question mark.
        Assert.Equal(face.GetGlyph('?') with { codepoint = 'é' }, face.GetGlyph('é'));
        Assert.Equal(16f, face.lineHeight);
    }

    [Fact]
    public void Bad_font_data_and_missing_files_fail_with_the_name_and_the_cause()
    {
        byte[][] broken =
        [
            [1, 2, 3, 4, 5, 6, 7, 8],
            // A TrueType header that lists five tables, with no room for them.
            [0, 1, 0, 0, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0],
            // One table whose bytes lie past the end of the file.
            [0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, .. "cmap"u8, 0, 0, 0, 0, 0, 0, 0, 28, 0, 0, 1, 0],
        ];
        foreach (var data in broken)
        {
            // The name passed in has to appear in the message, since raw bytes carry no path to
            // identify the font.
            var bad = Assert.Throws<InvalidDataException>(() => Font.FromTrueType(data, "broken"));
            Assert.Contains("broken", bad.Message);
        }
        var missing = Assert.Throws<IOException>(() => Font.FromFile("/nonexistent/font.ttf"));
        Assert.Contains("/nonexistent/font.ttf", missing.Message);
    }

    [Fact]
    public void Default_font_follows_the_override_and_falls_back_with_one_warning()
    {
        // Capturing starts before the default font is resolved, or the warning would be missed.
        using var log = new Rampart.Testing.LogCapture();
        try
        {
            Fonts.overridePath = "/nonexistent/none.ttf";
            var font = Fonts.defaultFont;
            Assert.False(font.isBuiltin); // the system's DejaVu Sans takes over
            Assert.Contains(log.Messages(Rampart.Engine.Logging.LogType.Warning), m => m.Contains("/nonexistent/none.ttf"));
            Assert.Same(font, Fonts.defaultFont);

            Fonts.overridePath = DejaVu;
            // A changed override must take effect although a default font was already resolved,
            // and it yields the same shared instance that Load returns.
            Assert.Same(Sans(), Fonts.defaultFont);
        }
        finally
        {
            // The override is process-wide, so it is cleared even when an assertion fails, or
            // later tests would get the wrong default font.
            Fonts.overridePath = null;
        }
    }
}
