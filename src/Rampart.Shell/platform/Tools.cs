namespace Rampart.Shell.platform;

/// <summary>The reversible shift applied to account ids before they are stored, so they do not read as plain ids.</summary>
public static class Tools
{
    /// <summary>Added to every UTF-16 unit; changing it makes every stored id unreadable.</summary>
    public const int codeOffset = 7;

    public static string EncodeString(string str) => Shift(str, codeOffset);

    public static string DecodeString(string str) => Shift(str, -codeOffset);

    private static string Shift(string str, int offset) =>
        string.Create(str.Length, (str, offset), static (span, state) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = unchecked((char)(state.str[i] + state.offset));
        });
}
