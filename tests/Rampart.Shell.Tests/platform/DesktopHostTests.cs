/*
 * Runs the platform wrappers on DesktopHost and checks what they do there: device facts taken from
 * settings, analytics written to a local file, dialogs drawn by the engine, support pages opened
 * by URL, and a sign-in that fails. The fixture is built first, as a field, and the constructor
 * then installs DesktopHost on top of it. Dialog tests go through ShowDialog and Click, which step
 * the engine frame by frame while the button callbacks add to _answers. Analytics tests read the
 * log file back from the fixture's data folder.
 */
using System.Globalization;
using System.Text.Json;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Shell.platform;
using Rampart.Shell.platform.desktop;
using Rampart.Shell.platform.host;
using Rampart.Shell.settings;
using Rampart.Shell.startup.updater;
using Rampart.Testing;

namespace Rampart.Shell.Tests.platform;

public sealed class DesktopHostTests : IDisposable
{
    private readonly PlatformFixture _platform = new();
    /// <summary>
    /// Taken before the test body can change the culture, so that Dispose can restore it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly List<string> _answers = [];

    public DesktopHostTests()
    {
        AndroidSystem.Reset();
        // Runs after the fixture's field initialiser, so DesktopHost is the last host installed
        // when a test begins.
        HostLayer.Install(new DesktopHost());
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _platform.Dispose();
    }

    private static PlatformSettings settings => PlatformSettings.Instance;

    [Fact]
    public void Device_facts_come_from_the_culture_and_the_settings_and_the_wake_lock_only_logs()
    {
        // The country is the region part of the culture, so de-DE gives "DE".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        using var log = new LogCapture();

        Assert.Equal(("DE", ""), (GameSettings.country, GameSettings.carrierName));
        Assert.False(GameSettings.isAppInstalled(Constants.supportTestPackageName));
        // The same question was answered with false just above, so the list must be consulted on
        // each call and not remembered from the first.
        settings._installedPackages = [Constants.supportTestPackageName];
        Assert.True(GameSettings.isAppInstalled(Constants.supportTestPackageName));
        Assert.False(GameSettings.isAppInstalled("com.example.other"));

        GameSettings.SetWakeLock(true);
        Assert.True(log.Contains("wake lock on", LogType.Log));

        // The invariant culture belongs to no region, and the country must then be empty rather
        // than an error.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal("", GameSettings.country);
    }

    [Fact]
    public void The_cloud_message_token_is_the_setting()
    {
        settings._cloudMessageToken = "desktop-token";
        var tokens = new List<string>();

        RemoteNotification.Register();
        // The action is expected to get the token during this call: no frame is stepped before the
        // check.
        RemoteNotification.SetGetTokenAction(tokens.Add);

        Assert.Equal(["desktop-token"], tokens);
    }

    [Fact]
    public void Every_analytics_call_is_one_json_line_in_the_data_folder_and_adjust_has_no_device_id()
    {
        CountlyWrapper.Init();
        CountlyWrapperAndroid.RecordSegEvent("loadstep", new Dictionary<string, string> { ["step"] = "3" });
        AdjustUtil.Purchase("tokP", 1.5, "sku");
        FirebaseUtil.Record_LevelUp(9);
        // AppsFlyer is reached through PlatformServices and not through the host layer, so
        // installing DesktopHost does not cover it and its desktop version is set here.
        PlatformServices.appsFlyer = new DesktopAppsFlyer();
        AppsflyerUtilAndroid.Common("launch");

        // Each line is parsed as a JSON object of its own and reduced to service, call and
        // arguments. The raw text of the arguments is kept, so 1.5 must be written as a number and
        // not as a string.
        var lines = File.ReadAllLines(Path.Combine(_platform.engine.dataPath, AnalyticsLog.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => $"{e.GetProperty("service").GetString()} {e.GetProperty("call").GetString()} {e.GetProperty("args").GetRawText()}")
            .ToArray();
        Assert.Equal(
        [
            $"countly QM_Countly_Init [\"activity\",\"{PlatformFixture.Uuid}\"]",
            "countly QM_Countly_RecordSegEvent [\"loadstep\",\"step\",\"3\"]",
            "adjust Purchase [\"tokP\",1.5]",
            "firebase Record_Tutorial_Complete [\"activity\",9]",
            "appsflyer TrackRichEvent [\"launch\",{}]",
        ], lines);
        Assert.Equal("", AdjustUtil.GetAdidByKey("k"));
    }

    [Fact]
    public void Neither_the_adjust_app_token_nor_the_appsflyer_key_reaches_the_analytics_log()
    {
        var adjust = new SceneObject("adjust").AddComponent<AdjustUtil>();
        adjust.key = "adjust-app-token";
        // Init is called again after the key is set, so that a real key is in play when the call
        // is logged; likewise the AppsFlyer key is set before its Init below.
        adjust.Init();
        PlatformSettings.Instance._appsflyerDevKey = "appsflyer-dev-key";
        PlatformServices.appsFlyer = new DesktopAppsFlyer();
        AppsflyerUtilAndroid.Init(PlatformFixture.Uuid);

        var log = File.ReadAllText(Path.Combine(_platform.engine.dataPath, AnalyticsLog.FileName));
        Assert.DoesNotContain("adjust-app-token", log);
        Assert.DoesNotContain("appsflyer-dev-key", log);
        // Shows that the Init call was logged with its key left out. Without this check the test
        // would also pass if nothing had been logged.
        Assert.Contains("\"service\":\"adjust\",\"call\":\"Init\",\"args\":[\"activity\",false]", log);
    }

    private string AnalyticsPath => Path.Combine(_platform.engine.dataPath, AnalyticsLog.FileName);

    [Fact]
    public void A_sum_that_is_not_a_finite_number_is_recorded_rather_than_failing_the_call()
    {
        // JSON has no number for NaN or infinity, and the .NET JSON writer throws on them by
        // default, so they are expected as the strings "NaN" and "Infinity".
        CountlyWrapper.RecordSumEvent("ratio", double.NaN);
        AdjustUtil.Purchase("tokP", double.PositiveInfinity, "sku");

        var args = File.ReadAllLines(AnalyticsPath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("args").GetRawText());
        Assert.Equal(["[\"ratio\",\"NaN\"]", "[\"tokP\",\"Infinity\"]"], args);
    }

    [Fact]
    public void A_line_cut_short_by_an_earlier_failed_write_does_not_swallow_the_next_record()
    {
        // The fragment has no line end. If the next record were simply appended, both would share
        // one line that can't be parsed.
        File.WriteAllText(AnalyticsPath, "{\"time\":\"2026-");

        CountlyWrapper.RecordSimpleEvent("tap");

        var lines = File.ReadAllLines(AnalyticsPath);
        // The fragment stays as the first line, and the new record stands whole on the second.
        Assert.Equal(2, lines.Length);
        Assert.Equal("QM_Countly_RecordSimpleEvent", JsonDocument.Parse(lines[1]).RootElement.GetProperty("call").GetString());
    }

    /// <summary>
    /// Opens the first dialog of a test and returns it. The dialog must not exist right after the
    /// request, only after one frame, so this can't be used while another one is open: the null
    /// check would fail.
    /// </summary>
    private DesktopDialog ShowDialog()
    {
        CommonUIUtil.ShowCommonDialog("Update", "A new version is out.", "Update now", "Later", () => _answers.Add("ok"), () => _answers.Add("cancel"));
        Assert.Null(DesktopDialog.current);
        _platform.engine.Step();
        return DesktopDialog.current ?? throw new InvalidOperationException("no dialog after a frame");
    }

    /// <summary>
    /// Moves, presses and releases with a frame after each, so that the engine sees three separate
    /// input states. The position is in screen coordinates, as the dialog's button centres are.
    /// </summary>
    private void Click(System.Numerics.Vector2 at)
    {
        _platform.engine.input.MovePointer(at);
        _platform.engine.Step();
        _platform.engine.input.PressButton();
        _platform.engine.Step();
        _platform.engine.input.ReleaseButton();
        _platform.engine.Step();
    }

    [Fact]
    public void The_dialog_is_drawn_with_its_texts_and_a_click_on_a_button_answers_once_and_closes_it()
    {
        var dialog = ShowDialog();
        Assert.Equal(("Update", "A new version is out.", "Update now", "Later"),
            (dialog.titleLabel!.text, dialog.contentLabel!.text, dialog.okLabel!.text, dialog.cancelLabel!.text));
        _platform.engine.Step();
        // The limit of 10 is only a rough sign that the dialog was drawn; it is not an exact
        // count.
        Assert.True(_platform.engine.host.drawList.quadCount > 10);

        // A point away from both buttons: the click must neither answer nor close the dialog.
        Click(new System.Numerics.Vector2(5, 5));
        Assert.Empty(_answers);

        Click(dialog.cancelButtonScreenCentre);
        _platform.engine.Step();
        Assert.Equal(["cancel"], _answers);
        Assert.Null(DesktopDialog.current);
        Assert.True(dialog.sceneObject.isDestroyed);
    }

    [Theory]
    [InlineData(KeyCode.Return, "ok")]
    [InlineData(KeyCode.KeypadEnter, "ok")]
    [InlineData(KeyCode.Escape, "cancel")]
    public void Enter_answers_ok_and_escape_cancel(KeyCode key, string answer)
    {
        var dialog = ShowDialog();

        _platform.engine.input.TapKey(key);
        _platform.engine.Step(2);

        Assert.Equal([answer], _answers);
        Assert.True(dialog.sceneObject.isDestroyed);
    }

    [Fact]
    public void A_second_dialog_while_one_is_open_shows_its_texts_in_its_place_and_one_answer_comes()
    {
        var first = ShowDialog();
        // Called directly because ShowDialog requires that no dialog is open.
        CommonUIUtil.ShowCommonDialog("Quit?", "Leave the game.", "Quit", "Stay", () => _answers.Add("quit"), () => _answers.Add("stay"));
        _platform.engine.Step();

        Assert.Same(first, DesktopDialog.current);
        Assert.Equal(("Quit?", "Stay"), (first.titleLabel!.text, first.cancelLabel!.text));
        Click(first.okButtonScreenCentre);
        _platform.engine.Step(2);
        // Only the second request's callback runs; the callbacks of the replaced request are
        // dropped without an answer.
        Assert.Equal(["quit"], _answers);
        Assert.Null(DesktopDialog.current);
    }

    [Fact]
    public void The_ok_button_answers_ok()
    {
        var dialog = ShowDialog();

        Click(dialog.okButtonScreenCentre);
        _platform.engine.Step();

        Assert.Equal(["ok"], _answers);
    }

    [Fact]
    public void Google_play_sign_in_fails_on_the_next_frame_and_nothing_is_signed_in()
    {
        var outcomes = new List<string>();

        PlayerUtil.RegisterLocalGameService(() => outcomes.Add("success"), () => outcomes.Add("failure"));
        _platform.engine.Step();

        Assert.Equal(["failure"], outcomes);
        Assert.False(PlayerUtil.localGameServiceAuthencated);
        Assert.Equal(("", ""), (PlayerUtil.localGameServiceID, PlayerUtil.localGameServiceUserName));
        Assert.False(AchievementUtil.IsAvailable());
        // Has no assertion of its own: with no one signed in, the call just must not throw.
        AchievementUtil.UnlockAchievement("a");
    }

    [Fact]
    public void Sharing_a_screenshot_without_a_picture_to_capture_fails_with_the_renderers_reason()
    {
        FacebookUtil.ShareScreenshot(() => _answers.Add("shared"), e => _answers.Add("failed: " + e));
        _platform.engine.Step();

        Assert.Equal(["failed: " + HeadlessReason()], _answers);
        Assert.Empty(_platform.facebook.graphPosts);
    }

    /// <summary>
    /// Asks the renderer itself for its reason, so the expected text is not repeated here. The
    /// returned success flag is ignored, since only the reason is compared.
    /// </summary>
    private string HeadlessReason()
    {
        _platform.engine.backend.renderer.TrySaveScreenshot("unused", out var reason);
        return reason;
    }

    [Fact]
    public void Support_pages_open_from_the_settings()
    {
        _platform.CaptureOpenedURLs();

        // Login opens no page, so the three calls give two URLs.
        HelpshiftUtil.Login("u", "n");
        HelpshiftUtil.ShowFAQ("u", "s", "t", "m", "l", "h", "i");
        HelpshiftUtil.ShowConversation("u", "s", "t", "m", "l", "h", "i");

        Assert.Equal([PlatformSettings.helpshiftFAQURL, PlatformSettings.helpshiftConversationURL], _platform.openedURLs);
    }

    [Fact]
    public void A_native_ping_finishes_with_a_time()
    {
        var ping = HostClass.Find("com.quillmarsh.duskrampart.web.PingUtil").CallStatic<HostObject>("Ping", "127.0.0.1");

        // The ping ends in real time and not after a number of frames, so the wait has a condition
        // instead of a step count.
        _platform.engine.RunUntilReal(() => ping.Call<bool>("getIsDone"), what: "ping");

        // Zero is allowed, because a loopback reply can take less than a millisecond.
        Assert.True(ping.Call<int>("getTime") >= 0);
    }

    [Fact]
    public void A_call_the_desktop_does_not_have_fails_naming_it()
    {
        // The class exists and only the method is unknown, so the error must name both. An unknown
        // class already fails in Find, as the last check shows.
        var error = Assert.Throws<InvalidOperationException>(() => HostClass.Find(GameSettingsAndroid.ClassName).CallStatic("reboot"));

        Assert.Contains("com.quillmarsh.duskrampart.SystemUtil.reboot", error.Message);
        Assert.Contains("was not found", Assert.Throws<InvalidOperationException>(() => HostClass.Find("com.example.Nothing")).Message);
    }
}
