using Rampart.Engine.Platform;
using Rampart.Engine.Storage;

namespace Rampart.Shell.startup.texts;

/// <summary>
/// The text language: a code that picks the column of the base texts. Chosen once from the device language,
/// then remembered, so a later change of the device language does not switch the game's texts.
/// </summary>
public static class TextLanguage
{
    public const string PreferenceKey = "Language";
    private const string NotChosen = "none";
    private const string English = "1";

    // The engine's language names (English names of the neutral UI culture).
    private static readonly Dictionary<string, string> Codes = new(StringComparer.Ordinal)
    {
        ["English"] = English,
        ["Chinese (Simplified)"] = "2",
        ["Korean"] = "3",
        ["Portuguese"] = "4",
        ["Italian"] = "5",
        ["Russian"] = "6",
        ["Japanese"] = "7",
        ["French"] = "8",
        ["German"] = "9",
        ["Dutch"] = "10",
        ["Norwegian"] = "11",
        ["Norwegian Bokmål"] = "11",
        ["Norwegian Nynorsk"] = "11",
        ["Turkish"] = "12",
        ["Spanish"] = "13",
        ["Chinese (Traditional)"] = "14",
    };

    /// <summary>The stored code; on first use the device language's code, stored from then on.</summary>
    public static string code
    {
        get
        {
            var stored = Preferences.GetString(PreferenceKey, NotChosen);
            if (stored != NotChosen) return stored;
            var chosen = CodeFor(Application.systemLanguage);
            Preferences.SetString(PreferenceKey, chosen);
            return chosen;
        }
    }

    /// <summary>The code of a device language; English for every language without a column of its own.</summary>
    public static string CodeFor(string systemLanguage) => Codes.GetValueOrDefault(systemLanguage, English);
}
