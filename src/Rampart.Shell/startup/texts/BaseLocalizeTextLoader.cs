using Rampart.Engine.Logging;
using Rampart.Engine.Resources;

namespace Rampart.Shell.startup.texts;

/// <summary>Fills the text table with the startup screen's texts, packed into the app, in the chosen language.</summary>
public static class BaseLocalizeTextLoader
{
    public const string ResourcePath = "Text/baselocalize";

    /// <summary>
    /// Reads the base text file: lines end in "\r\n", cells are split at ",", line 0 names the language of each
    /// column, every other line is an id followed by its texts. Lines without the chosen column are skipped.
    /// </summary>
    public static void Load()
    {
        var content = BuiltinResources.LoadText(ResourcePath);
        if (content is null)
        {
            ConsoleLog.Error($"built-in text '{ResourcePath}' is missing; the startup texts show as their ids");
            return;
        }
        var lines = content.Split("\r\n");
        var column = Column(lines[0].Split(','), TextLanguage.code);
        for (var i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(',');
            if (cells.Length > column) LocalizeLabel.SetText(cells[0], cells[column]);
        }
    }

    private static int Column(string[] header, string languageCode)
    {
        for (var k = 1; k < header.Length; k++)
            if (header[k] == languageCode) return k;
        return 1;
    }
}
