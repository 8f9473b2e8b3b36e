/*
 * Loads the base text file from the built-in folder beside the test assembly and checks that it is
 * complete in each language. The loader fills the static table of LocalizeLabel, and the tests
 * read it back by id. Each load names its language and font, because a font that lacks the needed
 * characters makes the loader show English instead. The table is emptied before and after each
 * test, so a text found there comes from the file just loaded.
 */
using Rampart.Engine.Storage;
using Rampart.Shell.startup.texts;
using Rampart.Testing;

namespace Rampart.Shell.Tests.startup;

/// <summary>Checks the base text file the app really ships.</summary>
public sealed class ShippedBaseTextTests : IDisposable
{
    /// <summary>
    /// Points the engine at the built-in folder in the build output rather than at one that the
    /// test writes itself.
    /// </summary>
    private readonly TestEngine _engine = new(o => o with { builtinPath = Path.Combine(AppContext.BaseDirectory, "builtin") });

    public ShippedBaseTextTests() => LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());

    public void Dispose()
    {
        LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());
        _engine.Dispose();
    }

    /// <summary>
    /// Each of these ids must have a text that is not blank in each language. An id that startup
    /// code begins to use belongs here too, or a gap in its translation goes unnoticed.
    /// </summary>
    private static readonly string[] StartupTextIds =
    [
        "base_check_account_server", "base_download_asset", "base_upack_asset", "base_load_asset", "base_download_script",
        "base_load_script", "base_retry", "base_confirm", "base_update", "base_new_version", "base_appstore_update",
        "base_server_maintenance", "base_check_account_server_error", "base_check_asset_error", "base_download_asset_error",
        "base_upack_asset_error", "base_load_asset_error", "base_check_script_error", "base_download_script_error",
        "base_load_script_error", "refund_warning_text", "refund_warning_button1", "delete_warning_3", "fbi_warning_01",
        "fbi_warning_02", "fbi_warning_icon1", "fbi_warning_icon3", "base_enter_notice", "base_enter_reminder", "policy_intro4",
        "base_node_smart", "base_node_us_west", "base_node_china", "base_node_russia", "base_node_us_east", "base_node_korea",
        "base_node_london", "base_node_dubai", "base_node_singapore", "startup_url_not_opened",
    ];

    /// <summary>Every language code the shell knows: each has its column.</summary>
    public static readonly string[] LanguageCodes = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12", "13", "14"];

    /// <summary>
    /// Gives one test case per code, so a failure names the language at fault.
    /// </summary>
    public static TheoryData<string> Languages => new(LanguageCodes);

    // Texts that tell the player to press a button, and the text of that button's caption.
    private static readonly (string text, string caption)[] NamedCaptions = [("fbi_warning_01", "startup_accept"), ("fbi_warning_02", "fbi_warning_icon1")];

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_shipped_base_file_holds_every_startup_text_in_each_of_its_languages(string language)
    {
        // Every column as it stands, whatever the machine's font can draw.
        BaseLocalizeTextLoader.Load(language, font: null);

        // An id counts as missing when GetText returns its "text_" mark or when the text is blank.
        var missing = StartupTextIds.Where(id => LocalizeLabel.GetText(id) is var t && (t.StartsWith("text_", StringComparison.Ordinal) || t.Trim().Length == 0));
        Assert.Empty(missing);
        // The verbatim string means a backslash followed by an n, two characters in the file, not
        // a line break.
        Assert.Contains(@"\n", LocalizeLabel.GetText("fbi_warning_01"), StringComparison.Ordinal);
        // The text must hold at least two parts that are not empty, divided by "<p>".
        Assert.True(LocalizeLabel.GetText("policy_intro4").Split("<p>", StringSplitOptions.RemoveEmptyEntries).Length > 1);
        // "Retry" is the English text, so finding it under another code would mean that column was
        // left untranslated or not used.
        if (language != "1") Assert.NotEqual("Retry", LocalizeLabel.GetText("base_retry"));
        // A text that names a button must use the words on that button, so a caption and its text
        // have to be translated together. Case may differ.
        foreach (var (text, caption) in NamedCaptions)
            Assert.Contains(LocalizeLabel.GetText(caption), LocalizeLabel.GetText(text), StringComparison.CurrentCultureIgnoreCase);
    }

    [Fact]
    public void A_language_the_font_cannot_draw_shows_in_english_and_says_why()
    {
        using var log = new LogCapture();
        // The built-in font cannot draw language 7, so the loader turns to English and logs a
        // warning with the code.
        BaseLocalizeTextLoader.Load("7", Rampart.Engine.Text.Font.builtin);
        Assert.Equal("Retry", LocalizeLabel.GetText("base_retry"));
        Assert.Contains(log.Messages(Rampart.Engine.Logging.LogType.Warning), m => m.Contains("of language 7") && m.Contains("show in English"));

        // With no font given there is no check of what can be drawn, so the same language now
        // loads its own column.
        BaseLocalizeTextLoader.Load("7", font: null);
        Assert.Equal("再試行", LocalizeLabel.GetText("base_retry"));
    }

    [Fact]
    public void Every_language_code_the_shell_knows_has_a_column()
    {
        var header = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "builtin", "Text", "baselocalize.txt")).Split("\r\n")[0].Split(',');
        // Both sides are sorted as strings, so the order of the columns is free, but a missing,
        // extra or repeated code fails. The first cell heads the ids and is skipped.
        Assert.Equal(LanguageCodes.Order(), header.Skip(1).Order());
        // Ties the codes that TextLanguage gives for device languages to columns that exist in the
        // file.
        Assert.All(new[] { "Japanese", "Korean", "Russian", "Turkish", "Chinese (Traditional)", "Norwegian Bokmål" },
            language => Assert.Contains(TextLanguage.CodeFor(language), header.Skip(1)));
    }
}
