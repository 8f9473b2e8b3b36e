namespace Rampart.Engine.Text;

/// <summary>
/// One rasterised glyph of a <see cref="FontFace"/>: its advance, where its bitmap sits relative to the pen on
/// the baseline (x right, y down, so <see cref="offsetY"/> is negative above the baseline) and where the
/// bitmap is in the face's atlas, in atlas pixels.
/// </summary>
public readonly record struct Glyph(int codepoint, float advance, int offsetX, int offsetY, int width, int height, int atlasX, int atlasY)
{
    /// <summary>True for glyphs without ink (space); they still advance the pen.</summary>
    public bool isEmpty => width == 0 || height == 0;
}
