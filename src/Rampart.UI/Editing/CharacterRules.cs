namespace Rampart.UI.Editing;

/// <summary>
/// The built-in character rules of text fields. Each rule looks at the text accepted so far, the index of the new
/// character and the character, and gives the character to add (maybe changed) or 0 to drop it.
/// </summary>
public static class CharacterRules
{
    public static char Validate(InputValidation rule, string text, int pos, char ch) => rule switch
    {
        InputValidation.None => ch,
        InputValidation.Integer => IsDigit(ch) || (ch == '-' && pos == 0 && !text.Contains('-')) ? ch : '\0',
        InputValidation.Float => IsDigit(ch) || (ch == '-' && pos == 0 && !text.Contains('-')) || (ch == '.' && !text.Contains('.')) ? ch : '\0',
        InputValidation.Alphanumeric => IsLetter(ch) || IsDigit(ch) ? ch : '\0',
        InputValidation.Username => ch is >= 'A' and <= 'Z' ? (char)(ch + 32) : IsLower(ch) || IsDigit(ch) ? ch : '\0',
        InputValidation.Filename => ch is '\t' or '\n' or '"' or '*' or '/' or ':' or ';' or '<' or '>' or '\\' or '^' or '`' or '|' ? '\0' : ch,
        InputValidation.Name => Name(text, pos, ch),
        _ => ch,
    };

    /// <summary>A name: capitals after a space or apostrophe, lower case elsewhere, single spaces, one apostrophe.</summary>
    private static char Name(string text, int pos, char ch)
    {
        var last = text.Length > 0 ? text[Math.Clamp(pos, 0, text.Length - 1)] : ' ';
        var next = text.Length > 0 ? text[Math.Clamp(pos + 1, 0, text.Length - 1)] : '\n';
        if (IsLower(ch)) return last == ' ' ? (char)(ch - 32) : ch;
        if (ch is >= 'A' and <= 'Z') return last is ' ' or '\'' ? ch : (char)(ch + 32);
        if (ch == ' ') return last is not (' ' or '\'') && next is not ('\'' or ' ') ? ch : '\0';
        if (ch == '\'') return last is not (' ' or '\'') && next != '\'' && !text.Contains('\'') ? ch : '\0';
        return '\0';
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';
    private static bool IsLower(char c) => c is >= 'a' and <= 'z';
    private static bool IsLetter(char c) => IsLower(c) || c is >= 'A' and <= 'Z';
}
