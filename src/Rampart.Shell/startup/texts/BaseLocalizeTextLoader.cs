using Rampart.Engine.Logging;
using Rampart.Engine.Resources;
using System.Text;
using Rampart.Engine.Text;

namespace Rampart.Shell.startup.texts;

/// <summary>Fills the text table with the startup screen's texts, packed into the app, in the chosen language.</summary>
public static class BaseLocalizeTextLoader
{
    public const string ResourcePath = "Text/baselocalize";

    private const int EnglishColumn = 1;
    private const int MeasureSize = 20;

    /// <summary>
    /// Reads the base text file: lines end in "\r\n", cells are split at ",", line 0 names the language of each
    /// column, every other line is an id followed by its texts. Lines without the chosen column are skipped.
    /// </summary>
    public static void Load() => Load(TextLanguage.code, Fonts.defaultFont);

    /// <summary>
    /// Loads the column of <paramref name="languageCode"/>. When <paramref name="font"/> is given and cannot
    /// draw a letter of that column, the English column is loaded instead and a warning names the language and
    /// the letter: every letter the font lacks would print as a question mark.
    /// </summary>
    internal static void Load(string languageCode, Font? font)
    {
        var content = BuiltinResources.LoadText(ResourcePath);
        if (content is null)
        {
            ConsoleLog.Error($"built-in text '{ResourcePath}' is missing; the startup texts show as their ids");
            return;
        }
        var rows = content.Split("\r\n").Select(line => line.Split(',')).ToArray();
        var column = Column(rows[0], languageCode);
        if (column != EnglishColumn && font is not null && MissingLetter(rows, column, font) is { } missing)
        {
            ConsoleLog.Warning($"the font '{font}' has no letter '{char.ConvertFromUtf32(missing)}' (U+{missing:X4}) of language {languageCode}; the startup texts show in English (--font names a font that has them)");
            column = EnglishColumn;
        }
        for (var i = 1; i < rows.Length; i++)
            if (rows[i].Length > column) LocalizeLabel.SetText(rows[i][0], rows[i][column]);
    }

    private static int Column(string[] header, string languageCode)
    {
        for (var k = 1; k < header.Length; k++)
            if (header[k] == languageCode) return k;
        return EnglishColumn;
    }

    private static int? MissingLetter(string[][] rows, int column, Font font)
    {
        var face = font.GetFace(MeasureSize);
        foreach (var row in rows.Skip(1))
        {
            if (row.Length <= column) continue;
            foreach (var rune in row[column].EnumerateRunes())
                if (!Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune) && !face.HasGlyph(rune.Value)) return rune.Value;
        }
        return null;
    }
}
