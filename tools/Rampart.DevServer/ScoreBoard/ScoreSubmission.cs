using System.Globalization;
using System.Text;

namespace Rampart.DevServer.ScoreBoard;

/// <summary>A refused submission: the field at fault ("name", "score", "body", "method", "content type") and why.</summary>
public sealed record ScoreRefusal(string field, string reason);

/// <summary>
/// Reads a submitted score from a form body (<c>name=…&amp;score=…</c>, percent-encoded UTF-8, as an HTML form
/// posts it). The name is kept exactly as given; other fields are ignored.
/// </summary>
public static class ScoreSubmission
{
    public const string NameField = "name";
    public const string ScoreField = "score";

    /// <summary>The longest name, in characters (a character outside the Basic Multilingual Plane counts once).</summary>
    public const int MaxNameLength = 24;

    /// <summary>The name and score, or null with the refusal.</summary>
    public static (string name, long score)? Parse(ReadOnlySpan<byte> body, out ScoreRefusal? refusal)
    {
        string? name = null;
        string? score = null;
        foreach (var range in body.Split((byte)'&'))
        {
            var pair = body[range];
            if (pair.IsEmpty) continue;
            var equals = pair.IndexOf((byte)'=');
            var key = Decode(equals < 0 ? pair : pair[..equals]);
            if (key is not (NameField or ScoreField)) continue;
            var value = Decode(equals < 0 ? [] : pair[(equals + 1)..]);
            if (value is null)
            {
                refusal = new ScoreRefusal(key, $"the {key} is not percent-encoded UTF-8");
                return null;
            }
            if ((key == NameField ? name : score) is not null)
            {
                refusal = new ScoreRefusal(key, $"the {key} is given twice");
                return null;
            }
            if (key == NameField) name = value;
            else score = value;
        }

        var points = 0L;
        refusal = CheckName(name) ?? CheckScore(score, out points);
        return refusal is null ? (name!, points) : null;
    }

    private static ScoreRefusal? CheckName(string? name)
    {
        if (name is null) return new ScoreRefusal(NameField, "no name is given");
        if (string.IsNullOrWhiteSpace(name)) return new ScoreRefusal(NameField, "the name is empty or only white space");
        var length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
                return new ScoreRefusal(NameField, $"the name holds the control character U+{rune.Value:X4}");
            length++;
        }
        return length > MaxNameLength
            ? new ScoreRefusal(NameField, $"the name has {length} characters, more than {MaxNameLength}")
            : null;
    }

    private static ScoreRefusal? CheckScore(string? text, out long score)
    {
        score = 0;
        if (text is null) return new ScoreRefusal(ScoreField, "no score is given");
        // Digits only: no sign, point, exponent or spaces.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out score))
            return new ScoreRefusal(ScoreField, $"the score must be a whole number from 0 to {long.MaxValue}, got '{Shown(text)}'");
        return null;
    }

    /// <summary>
    /// A form field's text: '+' is a space, %XX a byte, any other byte itself (so UTF-8 sent without escapes reads
    /// as well); null when an escape is broken or the bytes are not UTF-8.
    /// </summary>
    private static string? Decode(ReadOnlySpan<byte> text)
    {
        var bytes = new byte[text.Length];
        var length = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '+') bytes[length++] = (byte)' ';
            else if (c != '%') bytes[length++] = c;
            else if (i + 2 < text.Length && byte.TryParse(text.Slice(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
            {
                bytes[length++] = b;
                i += 2;
            }
            else return null;
        }
        try
        {
            return StrictUtf8.GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // A refused value is shown in the reply cut short and with its control characters escaped.
    private static string Shown(string text)
    {
        var cut = text.Length > 32 ? text[..32] + "…" : text;
        var shown = new StringBuilder(cut.Length);
        foreach (var c in cut) shown.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c);
        return shown.ToString();
    }
}
