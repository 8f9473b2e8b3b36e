using System.Text;

namespace Rampart.UI.Text;

/// <summary>
/// The markup labels understand: "[dddd44]" (and "[dddd44ff]") starts a colour and "[-]" ends it; "[b]", "[i]",
/// "[u]", "[s]", "[sub]", "[sup]" and their closing forms; "[/]" is an empty tag that prints nothing (what
/// <see cref="Escape"/> puts after a bracket). Anything else in brackets is plain text.
/// </summary>
public static class TextMarkup
{
    /// <summary>Reads a tag starting at <paramref name="index"/>; its length in characters, or 0 when there is none.</summary>
    public static int Parse(string text, int index, out MarkupTag tag)
    {
        tag = default;
        if (index >= text.Length || text[index] != '[') return 0;
        var end = text.IndexOf(']', index + 1);
        if (end < 0 || end - index > 10) return 0;
        var body = text.AsSpan(index + 1, end - index - 1);
        var length = end - index + 1;
        switch (body)
        {
            case "/": tag = new MarkupTag(MarkupKind.None, false); return length;
            case "-": tag = new MarkupTag(MarkupKind.Color, closes: true); return length;
            case "b": tag = new MarkupTag(MarkupKind.Bold, false); return length;
            case "/b": tag = new MarkupTag(MarkupKind.Bold, true); return length;
            case "i": tag = new MarkupTag(MarkupKind.Italic, false); return length;
            case "/i": tag = new MarkupTag(MarkupKind.Italic, true); return length;
            case "u": tag = new MarkupTag(MarkupKind.Underline, false); return length;
            case "/u": tag = new MarkupTag(MarkupKind.Underline, true); return length;
            case "s": tag = new MarkupTag(MarkupKind.Strike, false); return length;
            case "/s": tag = new MarkupTag(MarkupKind.Strike, true); return length;
            case "sub": tag = new MarkupTag(MarkupKind.Subscript, false); return length;
            case "/sub": tag = new MarkupTag(MarkupKind.Subscript, true); return length;
            case "sup": tag = new MarkupTag(MarkupKind.Superscript, false); return length;
            case "/sup": tag = new MarkupTag(MarkupKind.Superscript, true); return length;
        }
        if ((body.Length == 6 || body.Length == 8) && Rampart.Engine.Rendering.Color.TryParseHex(body, out var color))
        {
            tag = new MarkupTag(MarkupKind.Color, false, color);
            return length;
        }
        return 0;
    }

    /// <summary>
    /// <paramref name="text"/> made to print as it stands on a label that reads markup: every '[' is followed by the
    /// empty tag, so no tag can start there. <see cref="Strip"/> gives the text back.
    /// </summary>
    public static string Escape(string text) => text.Contains('[') ? text.Replace("[", "[[/]", StringComparison.Ordinal) : text;

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('[') < 0) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length;)
        {
            var length = Parse(text, i, out _);
            if (length > 0) { i += length; continue; }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }
}
