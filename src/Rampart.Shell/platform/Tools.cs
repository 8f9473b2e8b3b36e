using System.Globalization;
using System.Text;

namespace Rampart.Shell.platform;

/// <summary>The reversible shift applied to account ids before they are stored, so they do not read as plain ids.</summary>
public static class Tools
{
    /// <summary>Added to every UTF-16 unit; changing it makes every stored id unreadable.</summary>
    public const int codeOffset = 7;

    // Starts the hexadecimal form of a shifted id. A plain shifted id starts with it only when the id starts with
    // U+FFF8, an unassigned code point.
    private const char HexFormMark = '\uFFFF';

    public static string EncodeString(string str) => Shift(str, codeOffset);

    public static string DecodeString(string str) => Shift(str, -codeOffset);

    /// <summary>
    /// The text stored for an account id: its shifted form, or, when the shift leaves a lone surrogate that the
    /// UTF-8 preference file cannot keep, a mark followed by the shifted UTF-16 units in hexadecimal.
    /// </summary>
    public static string EncodeForStore(string id)
    {
        var shifted = EncodeString(id);
        if (IsStorable(shifted)) return shifted;
        var hex = new StringBuilder(1 + shifted.Length * 4).Append(HexFormMark);
        foreach (var unit in shifted) hex.Append(((int)unit).ToString("X4", CultureInfo.InvariantCulture));
        return hex.ToString();
    }

    /// <summary>The account id a stored text holds; plain shifted texts (all that earlier versions wrote) read as before.</summary>
    public static string DecodeFromStore(string stored) =>
        DecodeString(TryReadHexForm(stored) ?? stored);

    private static bool IsStorable(string shifted)
    {
        if (shifted.Length > 0 && shifted[0] == HexFormMark) return false;
        for (var i = 0; i < shifted.Length; i++)
        {
            if (char.IsSurrogatePair(shifted, i)) i++;
            else if (char.IsSurrogate(shifted[i])) return false;
        }
        return true;
    }

    private static string? TryReadHexForm(string stored)
    {
        if (stored.Length == 0 || stored[0] != HexFormMark || (stored.Length - 1) % 4 != 0) return null;
        var units = new char[(stored.Length - 1) / 4];
        for (var i = 0; i < units.Length; i++)
        {
            if (!ushort.TryParse(stored.AsSpan(1 + i * 4, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
                return null;
            units[i] = (char)unit;
        }
        return new string(units);
    }

    private static string Shift(string str, int offset) =>
        string.Create(str.Length, (str, offset), static (span, state) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = unchecked((char)(state.str[i] + state.offset));
        });
}
