using System.Numerics;
using System.Text;
using Rampart.Engine.Rendering;
using Rampart.Engine.Text;
using Rampart.UI.Widgets;

namespace Rampart.UI.Text;

/// <summary>
/// Measuring, wrapping and printing of label text. Metrics come from the settings' face only, so the same
/// text breaks the same way headless and in a window; tags take no room.
/// </summary>
public static class TextLayout
{
    /// <summary>Sub- and superscript glyphs are drawn this much smaller.</summary>
    private const float ScriptScale = 0.75f;

    private const float ItalicSlant = 0.2f;

    /// <summary>The size of the text as printed: the widest line and the height of all lines.</summary>
    public static Vector2 Measure(string text, in TextSettings settings)
    {
        var widest = 0f;
        var lines = 1;
        var width = 0f;
        var scripted = 0;
        var previous = -1;
        for (var i = 0; i < text.Length;)
        {
            if (TryTag(text, ref i, settings, ref scripted)) continue;
            var cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0;
                previous = -1;
                lines++;
                continue;
            }
            width += Advance(settings, previous, cp, scripted > 0);
            previous = cp;
        }
        widest = MathF.Max(widest, width);
        return new Vector2(widest, lines * settings.lineStep - settings.spacingY);
    }

    /// <summary>
    /// The pen position of every caret place in one line of text: element i is the width of the first i UTF-16
    /// units, as <see cref="Print"/> advances (kerning included). Units inside a surrogate pair or a tag share the
    /// position after it.
    /// </summary>
    public static void CaretOffsets(string text, in TextSettings settings, List<float> offsets)
    {
        offsets.Clear();
        offsets.Add(0);
        var width = 0f;
        var scripted = 0;
        var previous = -1;
        for (var i = 0; i < text.Length;)
        {
            var start = i;
            if (!TryTag(text, ref i, settings, ref scripted))
            {
                var cp = NextCodepoint(text, ref i);
                width += Advance(settings, previous, cp, scripted > 0);
                previous = cp;
            }
            for (var k = start; k < i; k++) offsets.Add(width);
        }
    }

    /// <summary>
    /// Wraps text into the settings' rectangle. A break turns the space before a word into a newline, so the
    /// character count stays; only a word wider than a whole line gets a newline inserted. Text past the last
    /// line that fits is left out of <paramref name="wrapped"/>; the result tells whether everything fit.
    /// </summary>
    public static bool Wrap(string text, in TextSettings settings, out string wrapped)
    {
        var sb = new StringBuilder(text.Length + 8);
        var limit = settings.lineLimit;
        var lines = 1;
        var lineWidth = 0f;
        var lineStart = 0;
        var lastSpace = -1;
        var widthSinceSpace = 0f;
        // Characters printed on the line (and since its last space): tags take no room, so they do not count.
        var lineCharacters = 0;
        var charactersSinceSpace = 0;
        var scripted = 0;
        var previous = -1;
        for (var i = 0; i < text.Length;)
        {
            var tagStart = i;
            if (TryTag(text, ref i, settings, ref scripted))
            {
                sb.Append(text, tagStart, i - tagStart);
                continue;
            }
            var charStart = i;
            var cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                if (lines + 1 > limit) { wrapped = sb.ToString(); return false; }
                sb.Append('\n');
                lines++;
                NewLine(ref lineWidth, ref lineStart, ref lastSpace, ref widthSinceSpace, ref previous, sb.Length);
                lineCharacters = 0;
                continue;
            }
            var advance = Advance(settings, previous, cp, scripted > 0);
            if (settings.maxWidth > 0 && lineWidth + advance > settings.maxWidth + 1e-3f && lineCharacters > 0)
            {
                if (cp == ' ')
                {
                    // The space that does not fit becomes the break itself.
                    if (lines + 1 > limit) { wrapped = sb.ToString(); return false; }
                    sb.Append('\n');
                    lines++;
                    NewLine(ref lineWidth, ref lineStart, ref lastSpace, ref widthSinceSpace, ref previous, sb.Length);
                    lineCharacters = 0;
                    continue;
                }
                if (lastSpace >= lineStart)
                {
                    if (lines + 1 > limit) { wrapped = sb.ToString(0, lastSpace); return false; }
                    sb[lastSpace] = '\n';
                    lines++;
                    lineStart = lastSpace + 1;
                    lineWidth = widthSinceSpace;
                    lineCharacters = charactersSinceSpace;
                    lastSpace = -1;
                }
                if (lineWidth + advance > settings.maxWidth + 1e-3f && lineCharacters > 0)
                {
                    // A word wider than the whole line: break inside it.
                    if (lines + 1 > limit) { wrapped = sb.ToString(); return false; }
                    sb.Append('\n');
                    lines++;
                    NewLine(ref lineWidth, ref lineStart, ref lastSpace, ref widthSinceSpace, ref previous, sb.Length);
                    lineCharacters = 0;
                    advance = Advance(settings, -1, cp, scripted > 0);
                }
            }
            sb.Append(text, charStart, i - charStart);
            lineWidth += advance;
            lineCharacters++;
            previous = cp;
            if (cp == ' ')
            {
                lastSpace = sb.Length - 1;
                widthSinceSpace = 0;
                charactersSinceSpace = 0;
            }
            else
            {
                widthSinceSpace += advance;
                charactersSinceSpace++;
            }
        }
        wrapped = sb.ToString();
        return true;
    }

    private static void NewLine(ref float lineWidth, ref int lineStart, ref int lastSpace, ref float widthSinceSpace, ref int previous, int position)
    {
        lineWidth = 0;
        lineStart = position;
        lastSpace = -1;
        widthSinceSpace = 0;
        previous = -1;
    }

    /// <summary>
    /// Writes glyph quads for already wrapped text into <paramref name="geometry"/>. Lines start at
    /// <paramref name="top"/> and are placed in the span from <paramref name="left"/> over
    /// <paramref name="width"/> by <paramref name="alignment"/>. Glyph images come from
    /// <paramref name="renderFace"/>, which may be a larger size of the same font for sharp text on a scaled
    /// screen. At most <paramref name="visibleCharacters"/> characters are drawn (all when negative).
    /// </summary>
    public static void Print(string text, in TextSettings settings, FontFace renderFace, Color tint, float left, float top, float width,
        TextAlignment alignment, UIGeometry geometry, int visibleCharacters = -1)
    {
        var colors = new List<Color>();
        var state = new PrintState();
        var atlas = renderFace.atlas;
        var solid = renderFace.solidPixel / new Vector2(atlas.width, atlas.height);
        var baseRatio = renderFace.pixelSize / (settings.face.pixelSize * settings.scale);
        var baseline = top - settings.face.ascent * settings.scale;
        var shown = 0;
        var lineBegin = 0;
        while (lineBegin <= text.Length)
        {
            var lineEnd = text.IndexOf('\n', lineBegin);
            if (lineEnd < 0) lineEnd = text.Length;
            var line = text.Substring(lineBegin, lineEnd - lineBegin);
            var lineWidth = Measure(line, settings).X;
            var pen = alignment switch
            {
                TextAlignment.Center => left + (width - lineWidth) / 2,
                TextAlignment.Right => left + width - lineWidth,
                _ => left,
            };
            pen = MathF.Round(pen);
            var previous = -1;
            for (var i = 0; i < line.Length;)
            {
                if (settings.encoding && TextMarkup.Parse(line, i, out var tag) is var length and > 0)
                {
                    state.Apply(tag, colors);
                    i += length;
                    continue;
                }
                var cp = NextCodepoint(line, ref i);
                var scripted = state.scripted;
                var advance = Advance(settings, previous, cp, scripted);
                if (visibleCharacters >= 0 && shown >= visibleCharacters) return;
                shown++;
                var kerning = previous >= 0 ? settings.face.GetKerning(previous, cp) * settings.scale * (scripted ? ScriptScale : 1f) : 0f;
                pen += kerning;
                var glyphScale = scripted ? ScriptScale : 1f;
                var ratio = baseRatio / glyphScale;
                var y = baseline + (state.subscript > 0 ? -0.2f : state.superscript > 0 ? 0.35f : 0f) * settings.face.ascent * settings.scale;
                var color = (colors.Count > 0 ? colors[^1] : Color.white) * tint;
                var c32 = color.ToColor32();
                var glyph = renderFace.GetGlyph(cp);
                if (!glyph.isEmpty)
                {
                    var x0 = pen + glyph.offsetX / ratio;
                    var x1 = x0 + glyph.width / ratio;
                    var y1 = y - glyph.offsetY / ratio;
                    var y0 = y1 - glyph.height / ratio;
                    var u0 = (float)glyph.atlasX / atlas.width;
                    var v0 = (float)glyph.atlasY / atlas.height;
                    var u1 = (float)(glyph.atlasX + glyph.width) / atlas.width;
                    var v1 = (float)(glyph.atlasY + glyph.height) / atlas.height;
                    var slantTop = state.italic > 0 ? (y1 - y) * ItalicSlant : 0f;
                    var slantBottom = state.italic > 0 ? (y0 - y) * ItalicSlant : 0f;
                    for (var pass = 0; pass < (state.bold > 0 ? 2 : 1); pass++)
                    {
                        // Bold is the glyph drawn twice, the second a pixel to the right.
                        var dx = pass / baseRatio;
                        geometry.AddQuad(new(x0 + slantTop + dx, y1), new(x1 + slantTop + dx, y1), new(x1 + slantBottom + dx, y0), new(x0 + slantBottom + dx, y0),
                            new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1), c32);
                    }
                }
                var lineThickness = MathF.Max(1f, settings.face.pixelSize * settings.scale / 16f);
                var glyphEnd = pen - kerning + advance;
                if (state.underline > 0)
                    Bar(geometry, pen - kerning, glyphEnd, y - lineThickness * 1.5f, lineThickness, solid, c32);
                if (state.strike > 0)
                    Bar(geometry, pen - kerning, glyphEnd, y + settings.face.ascent * settings.scale * 0.3f, lineThickness, solid, c32);
                pen = glyphEnd;
                previous = cp;
            }
            lineBegin = lineEnd + 1;
            baseline -= settings.lineStep;
        }
    }

    private static void Bar(UIGeometry geometry, float x0, float x1, float yTop, float thickness, Vector2 uv, Color32 color) =>
        geometry.AddRect(x0, yTop - thickness, x1, yTop, uv.X, uv.Y, uv.X, uv.Y, color);

    private static bool TryTag(string text, ref int i, in TextSettings settings, ref int scripted)
    {
        if (!settings.encoding) return false;
        var length = TextMarkup.Parse(text, i, out var tag);
        if (length == 0) return false;
        if (tag.kind is MarkupKind.Subscript or MarkupKind.Superscript) scripted = Math.Max(0, scripted + (tag.closes ? -1 : 1));
        i += length;
        return true;
    }

    private static int NextCodepoint(string text, ref int i)
    {
        var c = text[i++];
        if (char.IsHighSurrogate(c) && i < text.Length && char.IsLowSurrogate(text[i])) return char.ConvertToUtf32(c, text[i++]);
        return c;
    }

    /// <summary>The pen movement for one character after <paramref name="previous"/> (negative for none).</summary>
    private static float Advance(in TextSettings settings, int previous, int cp, bool scripted)
    {
        var face = settings.face;
        var k = previous >= 0 ? face.GetKerning(previous, cp) : 0f;
        var glyph = cp == '\t' ? face.GetGlyph(' ').advance * 4 : face.GetGlyph(cp).advance;
        return (glyph + k) * settings.scale * (scripted ? ScriptScale : 1f) + settings.spacingX;
    }

    private sealed class PrintState
    {
        public int bold, italic, underline, strike, subscript, superscript;

        public bool scripted => subscript > 0 || superscript > 0;

        public void Apply(MarkupTag tag, List<Color> colors)
        {
            var step = tag.closes ? -1 : 1;
            switch (tag.kind)
            {
                case MarkupKind.Color when tag.closes:
                    if (colors.Count > 0) colors.RemoveAt(colors.Count - 1);
                    break;
                case MarkupKind.Color:
                    colors.Add(tag.color);
                    break;
                case MarkupKind.Bold: bold = Math.Max(0, bold + step); break;
                case MarkupKind.Italic: italic = Math.Max(0, italic + step); break;
                case MarkupKind.Underline: underline = Math.Max(0, underline + step); break;
                case MarkupKind.Strike: strike = Math.Max(0, strike + step); break;
                case MarkupKind.Subscript: subscript = Math.Max(0, subscript + step); break;
                case MarkupKind.Superscript: superscript = Math.Max(0, superscript + step); break;
            }
        }
    }
}
