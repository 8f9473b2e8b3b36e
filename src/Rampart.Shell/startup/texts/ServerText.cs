using Rampart.UI.Text;

namespace Rampart.Shell.startup.texts;

/// <summary>
/// Texts that come from outside (a server's message, an error naming a server's reply) made fit for the startup
/// dialog: plain text whatever brackets they hold, and cut to a length the dialog's card can show, with an
/// ellipsis, so a huge message costs no more to lay out than a short one.
/// </summary>
public static class ServerText
{
    /// <summary>The most characters of an outside text the dialog shows.</summary>
    public const int MaxLength = 400;

    private const string Ellipsis = "…";

    /// <summary>The text to put on a label that reads markup; null stays null.</summary>
    public static string? Plain(string? text)
    {
        if (text is null) return null;
        if (text.Length > MaxLength)
        {
            var cut = MaxLength - Ellipsis.Length;
            // Never half of a surrogate pair.
            if (char.IsHighSurrogate(text[cut - 1])) cut--;
            text = text[..cut].TrimEnd() + Ellipsis;
        }
        return TextMarkup.Escape(text);
    }
}
