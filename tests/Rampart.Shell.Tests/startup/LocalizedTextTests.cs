/*
 * Checks the path from the device language to the text table: TextLanguage picks and stores a
 * language code, BaseLocalizeTextLoader reads that code's column from the base file, and
 * LocalizeLabel holds the result. The tests write their own base file into the engine's built-in
 * folder and read the texts back with GetText. The table and the current UI culture outlive a
 * test, so the constructor empties the table, and Dispose empties it again and restores the
 * culture.
 */
using System.Globalization;
using Rampart.Engine.Logging;
using Rampart.Engine.Storage;
using Rampart.Shell.startup.texts;
using Rampart.Testing;

namespace Rampart.Shell.Tests.startup;

public sealed class LocalizedTextTests : IDisposable
{
    private readonly TestEngine _engine = new();
    /// <summary>
    /// Taken before a test can change the culture, so that Dispose can put it back.
    /// </summary>
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    public LocalizedTextTests() => LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = _uiCulture;
        LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());
        _engine.Dispose();
    }

    private void WriteBaseFile(string content)
    {
        // The loader looks for 'Text/baselocalize' under the built-in folder, so the folder and
        // file name here must match that.
        var folder = Path.Combine(_engine.host.options.builtinPath, "Text");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "baselocalize.txt"), content);
    }

    /// <summary>
    /// A plain "Chinese", with no script named, counts as unknown and gives "1" like the other
    /// unlisted languages.
    /// </summary>
    [Theory]
    [InlineData("English", "1")]
    [InlineData("Chinese (Simplified)", "2")]
    [InlineData("Korean", "3")]
    [InlineData("Japanese", "7")]
    [InlineData("Norwegian Bokmål", "11")]
    [InlineData("Spanish", "13")]
    [InlineData("Chinese (Traditional)", "14")]
    [InlineData("Chinese", "1")]
    [InlineData("Swedish", "1")]
    [InlineData("Unknown", "1")]
    public void Device_languages_map_to_their_code_and_every_other_one_to_English(string systemLanguage, string code) =>
        Assert.Equal(code, TextLanguage.CodeFor(systemLanguage));

    [Theory]
    [InlineData(null, "sv-SE", "1")]
    [InlineData(null, "zh-TW", "14")]
    [InlineData("none", "de-DE", "9")]
    [InlineData("7", "de-DE", "7")]
    public void The_stored_choice_wins_and_a_first_choice_comes_from_the_device_and_is_stored(string? stored, string culture, string expected)
    {
        // Null leaves the preference unset. The stored word "none" is treated the same way: the
        // German culture then decides and gives "9".
        if (stored is not null) Preferences.SetString("Language", stored);
        CultureInfo.CurrentUICulture = new CultureInfo(culture);

        Assert.Equal(expected, TextLanguage.code);
        Assert.Equal(expected, Preferences.GetString("Language"));
        // The first read of the code has stored it, so a changed culture must no longer matter.
        // Without this change, a code worked out afresh on each read would pass too.
        CultureInfo.CurrentUICulture = new CultureInfo("fr-FR");
        Assert.Equal(expected, TextLanguage.code);
    }

    /// <summary>
    /// Each row pins one rule of the file format. A language without a column falls back to the
    /// text of column 1. A line too short to reach the chosen column is skipped, and blank lines
    /// add no empty id. Of two lines with the same id the later wins, but of two columns with the
    /// same code the first wins. Spaces and empty texts are kept. In the last row the lone "\n"
    /// does not end the line, so the whole file is one header and holds no texts.
    /// </summary>
    public static TheoryData<string, string, (string id, string text)[], string[]> BaseFiles => new()
    {
        // language, file → texts present, ids absent
        { "7", "id,1,7\r\ngreet,Hello,Konnichiwa\r\nbye,Bye,Sayonara", [("greet", "Konnichiwa"), ("bye", "Sayonara")], [] },
        { "3", "id,1,7\r\ngreet,Hello,Konnichiwa", [("greet", "Hello")], [] },
        { "7", "id,1,7\r\ngreet,Hello\r\nbye,Bye,Sayonara", [("bye", "Sayonara")], ["greet"] },
        { "1", "id,1,7\r\ngreet,Hello,Konnichiwa\r\n", [("greet", "Hello")], [""] },
        { "1", "id,1\r\n\r\ngreet,Hello\r\ngreet,Hi again", [("greet", "Hi again")], [""] },
        { "7", "id,7,7,1\r\ngreet,first,second,Hello", [("greet", "first")], [] },
        { "1", "id,1\r\nempty,\r\nspaced,  two words ", [("empty", ""), ("spaced", "  two words ")], [] },
        { "1", "id,1\ngreet,Hello", [], ["greet"] }, // lines end in "\r\n" only
    };

    [Theory]
    [MemberData(nameof(BaseFiles))]
    public void The_base_file_fills_the_column_of_the_chosen_language(string language, string file, (string id, string text)[] present, string[] absent)
    {
        // The choice must be stored before Load, which takes the language from it.
        Preferences.SetString("Language", language);
        WriteBaseFile(file);

        BaseLocalizeTextLoader.Load();

        foreach (var (id, text) in present) Assert.Equal(text, LocalizeLabel.GetText(id));
        // An absent id is recognised by the "text_" prefix that GetText puts before it.
        foreach (var id in absent) Assert.Equal("text_" + id, LocalizeLabel.GetText(id));
    }

    [Fact]
    public void A_missing_base_file_is_reported_and_leaves_the_table_as_it_was()
    {
        using var log = new LogCapture();
        // This entry would vanish if the loader emptied the table before finding that there is no
        // file.
        LocalizeLabel.SetText("kept", "still here");

        BaseLocalizeTextLoader.Load();

        Assert.True(log.Contains("built-in text 'Text/baselocalize' is missing", LogType.Error));
        Assert.Equal("still here", LocalizeLabel.GetText("kept"));
    }

    [Fact]
    public void The_table_merges_with_SetTextDict_and_is_replaced_by_SetTextDictBase()
    {
        LocalizeLabel.SetText("a", "A");
        LocalizeLabel.SetText("b", "B");
        LocalizeLabel.SetText("a", "A2");
        // The merge overwrites "b", adds "c" and leaves "a" alone.
        LocalizeLabel.SetTextDict([KeyValuePair.Create("b", "B2"), KeyValuePair.Create("c", "C")]);

        Assert.Equal(("A2", "B2", "C"), (LocalizeLabel.GetText("a"), LocalizeLabel.GetText("b"), LocalizeLabel.GetText("c")));
        Assert.Equal("text_A", LocalizeLabel.GetText("A")); // ids are case-sensitive

        var replacement = new Dictionary<string, string> { ["c"] = "C3" };
        // After this "a" is unknown again, which tells a replacement from a merge.
        LocalizeLabel.SetTextDictBase(replacement);
        replacement["d"] = "D"; // the map itself is the table
        Assert.Equal(("text_a", "C3", "D"), (LocalizeLabel.GetText("a"), LocalizeLabel.GetText("c"), LocalizeLabel.GetText("d")));
    }
}
