using Rampart.Engine.Storage;
using Rampart.Shell.startup.texts;
using Rampart.Testing;

namespace Rampart.Shell.Tests.startup;

/// <summary>Checks the base text file the app really ships.</summary>
public sealed class ShippedBaseTextTests : IDisposable
{
    private readonly TestEngine _engine = new(o => o with { builtinPath = Path.Combine(AppContext.BaseDirectory, "builtin") });

    public ShippedBaseTextTests() => LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());

    public void Dispose()
    {
        LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());
        _engine.Dispose();
    }

    private static readonly string[] StartupTextIds =
    [
        "base_check_account_server", "base_download_asset", "base_upack_asset", "base_load_asset", "base_download_script",
        "base_load_script", "base_retry", "base_confirm", "base_update", "base_new_version", "base_appstore_update",
        "base_server_maintenance", "base_check_account_server_error", "base_check_asset_error", "base_download_asset_error",
        "base_upack_asset_error", "base_load_asset_error", "base_check_script_error", "base_download_script_error",
        "base_load_script_error", "refund_warning_text", "refund_warning_button1", "delete_warning_3", "fbi_warning_01",
        "fbi_warning_02", "fbi_warning_icon1", "fbi_warning_icon3", "base_enter_notice", "base_enter_reminder", "policy_intro4",
        "base_node_smart", "base_node_us_west", "base_node_china", "base_node_russia", "base_node_us_east", "base_node_korea",
        "base_node_london", "base_node_dubai", "base_node_singapore",
    ];

    [Theory]
    [InlineData("1")]
    [InlineData("8")]
    [InlineData("9")]
    [InlineData("13")]
    public void The_shipped_base_file_holds_every_startup_text_in_each_of_its_languages(string language)
    {
        Preferences.SetString("Language", language);

        BaseLocalizeTextLoader.Load();

        var missing = StartupTextIds.Where(id => LocalizeLabel.GetText(id) is var t && (t.StartsWith("text_", StringComparison.Ordinal) || t.Trim().Length == 0));
        Assert.Empty(missing);
        Assert.Contains(@"\n", LocalizeLabel.GetText("fbi_warning_01"), StringComparison.Ordinal);
        Assert.True(LocalizeLabel.GetText("policy_intro4").Split("<p>", StringSplitOptions.RemoveEmptyEntries).Length > 1);
        if (language != "1") Assert.NotEqual("Retry", LocalizeLabel.GetText("base_retry"));
    }
}
