/*
 * Follows the startup as it should go: the consent panel, the account check, download, unpack,
 * load and the hand-over to the game, then a second start that works from the cache. Each test
 * builds a rig on its own data folder, clicks through the gate and runs frames until a condition
 * holds, checking labels, stored preferences, recorded steps and the server's request log. The
 * server and the rig share one manual clock, so a throttled download advances with the frames, not
 * with real time. Two starts in one test share the folder, and the first rig must be disposed
 * before the second is built.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Rampart.DevServer;
using Rampart.Engine.Objects;
using Rampart.Engine.Storage;
using Rampart.Engine.Timing;
using Rampart.Shell.platform;
using Rampart.Shell.script_host;
using Rampart.Shell.settings;
using Rampart.Shell.startup.screens;
using Rampart.Shell.startup.texts;
using Rampart.Shell.startup.updater;
using Rampart.Testing;
using Rampart.UI.Text;

namespace Rampart.EndToEnd.Tests;

[Collection(StartupCollection.Name)]
public sealed partial class FirstStartTests(DemoContent content) : IAsyncLifetime
{
    /// <summary>
    /// Survives the rigs of one test, so consent, preferences and cached bundles of a first start
    /// are there for the second; DisposeAsync deletes it.
    /// </summary>
    private readonly string _data = TempFolder.Create("rampart-e2e");
    // The content server's speed limit runs on the frames' clock, so a download spans the same frames at any speed.
    private readonly ManualTimeProvider _serverTime = new();
    private DevServer.DevServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await DevServer.DevServer.StartAsync(new DevServerOptions { contentDir = content.serverDir, time = _serverTime });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        TempFolder.Delete(_data);
    }

    /// <summary>
    /// Hands the rig the very clock the server was started with. With a different one the server's
    /// speed limit would not move with the frames.
    /// </summary>
    private StartupRig Rig() => new(content, _server, _data, serverTime: _serverTime);

    /// <summary>
    /// The amount fetched ends in K, with or without an M part, while the total is a single unit:
    /// "Downloading game data 1M20K/2M" matches. The anchors keep out labels with anything before
    /// or after.
    /// </summary>
    [GeneratedRegex(@"^Downloading game data (?<got>\d+(M\d+)?K)/(?<total>\d+[MK])$")]
    private static partial Regex DownloadDetail();

    // "5M251K", "730K" or "2M" in kibibytes.
    private static int Kibibytes(string size)
    {
        // For "5M251K" the M is at 1, so kibi is 251 and the result 5 × 1024 + 251 = 5371. For
        // "730K" IndexOf gives -1, the slice starts at 0 and the result is 730. "2M" has no K part
        // and gives 2048.
        var mebi = size.IndexOf('M');
        var kibi = size.EndsWith('K') ? int.Parse(size[(mebi + 1)..^1], CultureInfo.InvariantCulture) : 0;
        return (mebi < 0 ? 0 : int.Parse(size[..mebi], CultureInfo.InvariantCulture) * 1024) + kibi;
    }

    [Fact]
    public void A_first_start_asks_for_consent_downloads_unpacks_loads_and_enters_the_game_and_a_second_start_goes_straight_to_load()
    {
        // About half a second of the frames' clock for the whole download, the bundles fetched side by side each
        // at this speed: it spans many frames.
        _server.switches.contentBytesPerSecond = 100_000;
        // The block ends the first rig before the second is built on the same folder, and keeps
        // its checks apart from those of the second start.
        using (var first = Rig())
        {
            first.engine.Step(3);
            Assert.True(first.gate.obj_offset!.activeSelf, "the consent panel is shown");
            Assert.True(first.gate.enterBtnObj!.activeSelf);
            Assert.False(first.updater.feedbackBtnObj!.activeSelf, "support waits for consent");
            // Before consent nothing may happen: no step is recorded and no account request is
            // sent, though three frames have run.
            Assert.Empty(first.host.steps);
            Assert.DoesNotContain(_server.requests.entries, r => r.Contains("FullInfo"));
            Assert.Contains("\r\n", first.gate.lab_context!.text);

            first.Click(first.gate.btn_ok!);
            // The stored answer is what lets the second start pass without showing the panel.
            Assert.Equal(1, Preferences.GetInt("AgreePolicy"));
            Assert.False(first.gate.obj_offset.activeSelf);
            Assert.True(first.updater.feedbackBtnObj.activeSelf);
            // The first step is there straight after the click: consent starts the account check
            // without another button.
            Assert.Equal(["loadstep:101"], first.host.steps);

            var statuses = new List<string>();
            var progress = new List<float>();
            // The condition doubles as a sampler: every time RunUntil evaluates it, it notes the
            // label and, during the download, the progress, and only then tells whether the game
            // scene is up.
            first.RunUntil(() =>
            {
                statuses.Add(first.updater.infoLabel!.text);
                if (first.updater.infoString.StartsWith("Downloading game data", StringComparison.Ordinal)) progress.Add(first.updater.progress);
                return first.gameLoaded;
            }, "the game scene");

            // How many figures a frame catches depends on the download thread's pace; what holds at any pace: one
            // total, figures that never go back, the first one short of the total, and the unpack after the last
            // (the frame that ends the download starts the unpack, so a figure at the total may never be drawn;
            // that all of it was stored shows on the second start, which downloads nothing).
            var details = statuses.Select(s => DownloadDetail().Match(s)).Where(m => m.Success).ToArray();
            var shown = string.Join(" | ", details.Select(m => m.Value).Distinct());
            Assert.True(details.Length > 0, "no download detail among: " + string.Join(" | ", statuses.Distinct()));
            Assert.Single(details.Select(m => m.Groups["total"].Value).Distinct());
            var got = details.Select(m => Kibibytes(m.Groups["got"].Value)).ToArray();
            // Comparing with the sorted copy allows equal neighbours, which are normal when
            // several frames show the same figure, and fails on any step back.
            Assert.True(got.SequenceEqual(got.Order()), "the detail grows: " + shown);
            Assert.True(got[0] < Kibibytes(details[0].Groups["total"].Value), "the download is seen under way: " + shown);
            Assert.True(progress.SequenceEqual(progress.Order()), "progress: " + string.Join(" ", progress.Distinct()) + " statuses: " + string.Join(" | ", statuses.Distinct()));
            // FindIndex gives -1 when no unpack label was seen, and the download index is at least
            // 0 by now, so a missing unpack fails here too.
            Assert.True(statuses.FindIndex(s => s.StartsWith("Unpacking game data ", StringComparison.Ordinal)) > statuses.FindLastIndex(DownloadDetail().IsMatch),
                "the unpack follows the download: " + string.Join(" | ", statuses.Distinct()));
            Assert.Contains("Loading game data 100.0%", statuses);
            Assert.Contains("Starting the game...", statuses);
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, Preferences.GetInt(VersionUpdater.ClearCacheKey, -1));
            Assert.Equal("1.0.0", Preferences.GetString(VersionUpdater.VersionKey));

            // The package carries ui_common: it is unpacked, never downloaded.
            var contentRequests = _server.requests.entries.Where(r => r.Contains("/content/")).ToArray();
            Assert.DoesNotContain(contentRequests, r => r.EndsWith("/ui_common", StringComparison.Ordinal));
            Assert.Contains(contentRequests, r => r.EndsWith("/Bundles/art_banners", StringComparison.Ordinal));

            // The startup screen stays over the game until the demo plugin, once launched, says the game is up.
            Assert.True(first.updater.isAlive);
            // The plugin may launch in the frame the scene appears, so the steps are compared once it has.
            first.RunUntil(() => first.host.steps[^1] == "loadstep:401", "the demo plugin's finish");
            Assert.Equal(["loadstep:101", "loadstep:201", "loadstep:202", "loadstep:203", "loadstep:301", "loadstep:401"], first.host.steps);
            Assert.True(LuaManager.Instance.IsPluginLoaded(StartupRig.DemoPlugin));
            // Takes the call right after the last QM_Countly_RecordSegEvent, so the finish event
            // must follow it directly. The whole tuple is compared, so a wrong class, method or
            // token fails alike.
            var finish = first.host.calls.Skip(first.host.calls.ToList().FindLastIndex(c => c.method == "QM_Countly_RecordSegEvent") + 1).First();
            Assert.Equal((AdjustUtilAndroid.ClassName, "Common", PlatformSettings.adjustFinishEventToken), (finish.className, finish.method, finish.args[0]));
            // 0.2 s is short of the quarter second and 0.2 + 0.1 = 0.3 s is past it, so the delay
            // is checked from both sides.
            first.engine.Advance(0.2);
            Assert.True(first.updater.isAlive, "the screen goes a quarter second after the finish");
            first.engine.Advance(0.1);
            Assert.True(first.updater.isDestroyed);
            // Inactive objects are searched as well, so a screen that was merely hidden would
            // still be found and fail the test.
            Assert.Null(SceneObject.Find(StartupScreen.RootName, includeInactive: true));
            Assert.True(first.gameLoaded);
        }

        // The log is emptied so that the check for content requests below sees the second start
        // alone.
        _server.requests.Clear();
        using var second = Rig();
        second.engine.Step(2);
        Assert.False(second.gate.obj_offset!.activeSelf, "consent is remembered");
        var secondStatuses = new List<string>();
        second.RunUntil(() =>
        {
            secondStatuses.Add(second.updater.infoLabel!.text);
            return second.gameLoaded;
        }, "the game scene on the second start");
        second.RunUntil(() => second.host.steps[^1] == "loadstep:401", "the demo plugin's finish on the second start");
        // The account server may still be asked; what must not appear is a request for content,
        // since everything was stored by the first start.
        Assert.DoesNotContain(_server.requests.entries, r => r.Contains("/content/"));
        Assert.DoesNotContain(secondStatuses, s => s.StartsWith("Downloading", StringComparison.Ordinal) || s.StartsWith("Unpacking", StringComparison.Ordinal));
        // The steps are the same as on the first start: a stage is recorded even when it has
        // nothing to fetch.
        Assert.Equal(["loadstep:101", "loadstep:201", "loadstep:202", "loadstep:203", "loadstep:301", "loadstep:401"], second.host.steps);
    }

    [Fact]
    public void The_lua_state_is_set_up_behind_the_startup_screen_the_update_works_at_the_working_frame_rate_and_the_game_launches_in_that_state()
    {
        using var rig = Rig();
        rig.engine.Step(2);
        // Already behind the consent panel: the set-up runs no script and reads nothing the update brings.
        var state = LuaManager.L;
        // The state exists before consent while the plugin environment does not, which separates
        // the early set-up from the part that needs the update.
        Assert.NotNull(state);
        Assert.False(LuaManager.IsPluginEnvInited);
        // While the player reads the terms, frames keep the app's rate; the update's work runs faster.
        var appRate = Time.targetFrameRate;

        rig.Click(rig.gate.btn_ok!);
        rig.engine.Step(1);
        Assert.Equal(VersionUpdater.WorkingFrameRate, Time.targetFrameRate);
        rig.RunUntil(() => rig.host.steps.Count > 0 && rig.host.steps[^1] == "loadstep:401", "the demo plugin's finish");
        // Compares references: the game has to launch in the state made behind the panel, not in
        // one created later.
        Assert.Same(state, LuaManager.L);
        Assert.Equal(appRate, Time.targetFrameRate);
        Assert.True(LuaManager.Instance.IsPluginLoaded(StartupRig.DemoPlugin));
    }

    /// <summary>
    /// The decline dialog's confirm counts as consent: it stores AgreePolicy just as the panel's
    /// button does, and the start runs on with no further click.
    /// </summary>
    [Fact]
    public void Declining_asks_again_and_its_confirm_proceeds_like_accepting()
    {
        using var rig = Rig();
        rig.engine.Step(2);
        rig.Click(rig.gate.btn_no!);
        rig.WaitForDialog("the decline question");
        Assert.Equal(LocalizeLabel.GetText("fbi_warning_02"), rig.dialogText);
        Assert.Equal("Accept", rig.confirmCaption);
        Assert.Equal("Quit", StartupRig.Caption(rig.dialog.btn2!));

        rig.Click(rig.dialog.btn1!);
        Assert.Equal(1, Preferences.GetInt("AgreePolicy"));
        rig.RunUntil(() => rig.gameLoaded, "the game scene");
    }

    [Fact]
    public void Enter_with_the_box_cleared_reminds_and_the_reminder_ticks_the_box_again()
    {
        using var rig = Rig();
        rig.engine.Step(2);
        // The box starts out ticked, so this one click clears it.
        rig.Click(rig.gate.checkBtnObj!);
        Assert.False(rig.gate.agree);
        rig.Click(rig.gate.enterBtnObj!);
        rig.WaitForDialog("the reminder");
        Assert.Equal(LocalizeLabel.GetText("base_enter_reminder"), rig.dialogText);
        Assert.False(rig.cancelShown);
        rig.Click(rig.dialog.btn1!);
        Assert.True(rig.gate.agree);
        // Confirming the reminder ticks the box and goes no further; the player has to press Enter
        // again to start the check.
        Assert.Empty(rig.host.steps);
        // The dialog must be gone before the next click is made, as it takes a moment to fade out
        // after a press.
        rig.WaitForDialogGone();

        rig.Click(rig.gate.enterBtnObj!);
        Assert.Equal(["loadstep:101"], rig.host.steps);
        Assert.False(rig.gate.enterBtnObj!.activeSelf);
        rig.RunUntil(() => rig.gameLoaded, "the game scene");
    }

    /// <summary>
    /// Enter starts the check but leaves the card up, so its accept button can still be pressed.
    /// That press may only hide the card; a second loadstep:101 would mean a second flow beside the
    /// first.
    /// </summary>
    [Fact]
    public void Accepting_on_the_card_after_Enter_starts_no_second_check()
    {
        using var rig = Rig();
        rig.engine.Step(2);
        rig.Click(rig.gate.enterBtnObj!);
        Assert.True(rig.gate.obj_offset!.activeSelf, "the card stays up after Enter");
        rig.Click(rig.gate.btn_ok!);
        Assert.False(rig.gate.obj_offset!.activeSelf);
        rig.RunUntil(() => rig.gameLoaded, "the game scene");
        // Looks for exactly one entry with this value; the other steps in the list don't matter.
        Assert.Single(rig.host.steps, "loadstep:101");
    }

    /// <summary>
    /// The left button is hidden on the first page, where there is nothing to go back to, and
    /// appears once the page has turned.
    /// </summary>
    [Fact]
    public void The_policy_pages_turn_and_close()
    {
        using var rig = Rig();
        rig.engine.Step(2);
        var policyButton = rig.gate.obj_offset!.transform.children.Single(c => c.sceneObject.name == "Policy").sceneObject;
        rig.Click(policyButton);
        var policy = rig.gate.policyDialog!;
        Assert.True(policy.sceneObject.activeSelf);
        Assert.Equal("1/4", policy.indexLabel!.text);
        Assert.False(policy.leftBtnObj!.activeSelf);
        rig.Click(policy.rightBtnObj!);
        Assert.Equal("2/4", policy.indexLabel.text);
        Assert.StartsWith("What we collect", policy.textLabel!.text);
        Assert.True(policy.leftBtnObj.activeSelf);
        rig.Click(policy.sceneObject.transform.children.Single(c => c.sceneObject.name == "Close").sceneObject);
        Assert.False(policy.sceneObject.activeSelf);
    }

    [Fact]
    public void A_stored_clear_cache_request_empties_the_caches_so_the_next_start_downloads_again()
    {
        using (var first = Rig())
        {
            first.engine.Step(2);
            first.Click(first.gate.btn_ok!);
            first.RunUntil(() => first.gameLoaded, "the game scene");
            // Written after the game scene is reached, because the start itself sets the key to 0
            // and would undo an earlier request.
            Preferences.SetInt(VersionUpdater.ClearCacheKey, 1);
        }

        _server.requests.Clear();
        using var second = Rig();
        // There is no consent click, although the caches are being emptied: clearing them leaves
        // the stored consent in place.
        second.RunUntil(() => second.gameLoaded, "the game scene after clearing");
        Assert.Contains(_server.requests.entries, r => r.EndsWith("/Bundles/art_banners", StringComparison.Ordinal));
        // The request is used up by the start that served it, so a later start doesn't clear the
        // caches again.
        Assert.Equal(0, Preferences.GetInt(VersionUpdater.ClearCacheKey, -1));
    }

    [Fact]
    public void The_route_button_opens_the_route_chooser()
    {
        using var rig = Rig();
        rig.engine.Step(2);
        // Checked first, so that the panel being active after the click is known to come from the
        // click.
        Assert.False(rig.updater.natDialog!.sceneObject.activeSelf);
        rig.Click(SceneObject.Find("Route")!);
        Assert.True(rig.updater.natDialog.sceneObject.activeSelf);
        // The OK caption is the loaded text, though the panel was built before the texts were.
        var ok = rig.updater.natDialog.btnOKObj!.GetComponentInChildren<UILabel>()!;
        Assert.Equal(LocalizeLabel.GetText("base_confirm"), ok.text);
        Assert.DoesNotContain("text_", ok.text);
    }
}
