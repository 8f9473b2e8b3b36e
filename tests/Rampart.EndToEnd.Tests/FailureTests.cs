/*
 * Runs complete app starts against a local dev server and checks what the player meets when
 * something goes wrong: refusals, time-outs, failing downloads, damaged caches and packages. A
 * test sets the server's switches, starts through Start or builds a StartupRig itself, waits for a
 * dialog, and compares its text and the steps recorded by rig.host. Many then repair the cause,
 * press a button and run on to the game scene, which shows where the flow resumes. Switches for
 * the first reply must be set before Start, because Start already clicks the consent that sets the
 * flow going.
 */
using Rampart.DevServer;
using Rampart.Engine;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Storage;
using Rampart.Engine.Timing;
using Rampart.Shell.platform;
using Rampart.Shell.startup.routes;
using Rampart.Shell.startup.texts;
using Rampart.Shell.startup.updater;
using Rampart.Testing;

namespace Rampart.EndToEnd.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests depend on that, since
/// they go through process-wide state such as WebURLUtil's static URLs, BundleCache.current,
/// Preferences and Time.targetFrameRate.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class FailureTests(DemoContent content) : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the folder is fresh every
    /// time. Within one test it outlives a rig, which is how FillCache hands its cache and consent
    /// to a second start.
    /// </summary>
    private readonly string _data = TempFolder.Create("rampart-e2e");
    /// <summary>
    /// Created with the instance, so it exists before any start and messages from the first frame
    /// on can be searched.
    /// </summary>
    private readonly LogCapture _log = new();
    /// <summary>
    /// A constructor cannot await, so InitializeAsync fills this in; xUnit awaits that before the
    /// test body runs, which is what makes the null! hold.
    /// </summary>
    private DevServer.DevServer _server = null!;
    /// <summary>
    /// The rig DisposeAsync has to end. A test that disposes its rig itself, to free a temporary
    /// folder, must set this back to null so that it isn't disposed twice.
    /// </summary>
    private StartupRig? _rig;

    public async Task InitializeAsync() => _server = await DevServer.DevServer.StartAsync(new DevServerOptions { contentDir = content.serverDir });

    /// <summary>
    /// The rig goes first because it runs against the server and the data folder; the folder is
    /// deleted last, when nothing started here is working in it any more.
    /// </summary>
    public async Task DisposeAsync()
    {
        _rig?.Dispose();
        _log.Dispose();
        await _server.DisposeAsync();
        TempFolder.Delete(_data);
    }

    /// <summary>A start on this test's data folder with the consent accepted by a click.</summary>
    private StartupRig Start(bool testAppInstalled = false, Action? beforeConsent = null)
    {
        // Stored before anything is stepped or clicked, so DisposeAsync still ends the rig when
        // one of the next lines throws.
        _rig = new StartupRig(content, _server, _data, testAppInstalled);
        // Runs after the rig is built and before the consent click, so a server URL changed here
        // is in place before the first account request goes out.
        beforeConsent?.Invoke();
        _rig.engine.Step(2);
        _rig.Click(_rig.gate.btn_ok!);
        return _rig;
    }

    /// <summary>A first start on this test's data folder, through to the game scene, so that every bundle is cached.</summary>
    private void FillCache()
    {
        // Disposed on leaving the method, so the caller can build its own rig on the same folder.
        // That second start finds the consent stored and needs no click.
        using var first = new StartupRig(content, _server, _data);
        first.engine.Step(2);
        first.Click(first.gate.btn_ok!);
        first.RunUntil(() => first.gameLoaded, "the game scene on the first start");
    }

    /// <summary>Flips the last byte of the cached copy of <paramref name="bundle"/>, as a bad sector or a torn write would.</summary>
    private static void DamageCached(string bundle)
    {
        // Relies on BundleCache.current, so a rig must exist by now. The cached copies lie in
        // folders named after the bundle plus a dash, and Assert.Single makes sure that the one
        // file damaged is the one a load would read.
        var folders = Directory.GetDirectories(BundleCache.current.cachePath, bundle + "-*");
        var file = Assert.Single(folders.SelectMany(f => Directory.GetFiles(f, "*.bundle")));
        var bytes = File.ReadAllBytes(file);
        // XOR with 0xFF inverts all eight bits, so the byte is certain to differ (0x3C becomes
        // 0xC3) while the file keeps its length.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Counts requests, not checks: the fallback request of a check is logged as well, so a single
    /// loadstep:101 can go with two of these.
    /// </summary>
    private int FullInfoRequests(DevServer.DevServer server) => server.requests.entries.Count(r => r == "POST /androidFullInfo");

    /// <summary>
    /// Looks the expected wording up through the same table the dialogs use, so rewording a text
    /// doesn't break these tests. Button captions are compared as literals instead.
    /// </summary>
    private static string Text(string id) => LocalizeLabel.GetText(id);

    /// <summary>
    /// The server's message is appended to the localized text with nothing between, which is why
    /// the message brings its own leading space. The two loadstep:101 entries are the refused check
    /// and the one the retry starts.
    /// </summary>
    [Fact]
    public void Maintenance_shows_the_server_message_and_retry_restarts_the_flow()
    {
        _server.switches.serverCode = 0;
        _server.switches.message = " Back at 18:00.";
        var rig = Start();
        rig.WaitForDialog("the maintenance message");
        Assert.Equal(Text("base_server_maintenance") + " Back at 18:00.", rig.dialogText);
        Assert.Equal("Retry", rig.confirmCaption);
        Assert.False(rig.cancelShown);

        // The switches are reset before the press, because the press starts the new check and its
        // reply must already be the normal one.
        _server.switches.Reset();
        rig.Click(rig.dialog.btn1!);
        rig.RunUntil(() => rig.gameLoaded, "the game scene after the retry");
        Assert.Equal(2, rig.host.steps.Count(s => s == "loadstep:101"));
    }

    /// <summary>
    /// Follows the frame rate through one refused check and one good run: the app's rate at the
    /// dialog, the working rate after the retry, and the app's rate again at loadstep:401.
    /// </summary>
    [Fact]
    public void Frames_run_at_the_working_rate_while_the_update_works_and_at_the_apps_while_a_message_box_waits_and_once_the_game_is_up()
    {
        // Read before Start, since the update changes the rate and the app's own value could not
        // be told afterwards.
        var appRate = Time.targetFrameRate;
        _server.switches.serverCode = 0;
        var rig = Start();
        rig.WaitForDialog("the maintenance message");
        rig.engine.Step(1);
        Assert.Equal(appRate, Time.targetFrameRate);

        _server.switches.Reset();
        rig.Click(rig.dialog.btn1!);
        rig.RunUntil(() => Time.targetFrameRate == VersionUpdater.WorkingFrameRate, "the working rate after the retry");
        // Indexing the last step is fine here, because the refused check has already recorded
        // loadstep:101 and the list is not empty.
        rig.RunUntil(() => rig.host.steps[^1] == "loadstep:401", "the game's finish");
        Assert.Equal(appRate, Time.targetFrameRate);
    }

    [Fact]
    public void A_huge_server_message_with_markup_shows_as_plain_text_cut_to_what_the_box_can_hold()
    {
        _server.switches.serverCode = 0;
        // 21 characters of markup and text followed by 1,048,576 x's, far beyond what
        // ServerText.MaxLength lets through.
        _server.switches.message = "[ff0000][b]Back soon." + new string('x', 1 << 20);
        var rig = Start();
        rig.WaitForDialog("the maintenance message");

        var prefix = Text("base_server_maintenance");
        Assert.StartsWith(prefix, rig.dialogText);
        // The localized prefix is cut off first, as the limit covers the server's part alone.
        // Strip would remove live markup, so the tags still being there afterwards shows that they
        // were made plain text.
        var shown = Rampart.UI.Text.TextMarkup.Strip(rig.dialogText[prefix.Length..]);
        Assert.StartsWith("[ff0000][b]Back soon.xxx", shown);
        Assert.EndsWith("…", shown);
        // The ellipsis counts towards the limit: the text shown is MaxLength characters including
        // it, not MaxLength plus one.
        Assert.Equal(ServerText.MaxLength, shown.Length);
    }

    // The box takes a moment to fade out after a press; a second press meanwhile must not start a second flow.
    [Fact]
    public void A_second_press_while_the_message_box_fades_out_does_nothing()
    {
        _server.switches.serverCode = 0;
        var rig = Start();
        rig.WaitForDialog("the maintenance message");

        _server.switches.Reset();
        rig.Click(rig.dialog.btn1!);
        // If this press counted too, there would be three loadstep:101 entries and three account
        // requests: one from the refused check and one for each press. Two of each is the proof
        // that it was ignored.
        rig.Click(rig.dialog.btn1!);
        rig.RunUntil(() => rig.gameLoaded, "the game scene after the retry");
        Assert.Equal(2, rig.host.steps.Count(s => s == "loadstep:101"));
        Assert.Equal(2, FullInfoRequests(_server));
    }

    /// <summary>
    /// The server keeps answering -1 throughout, so each restart ends at the same dialog and the
    /// number of loadstep:101 entries tells how many restarts there were.
    /// </summary>
    [Fact]
    public void A_blocked_account_offers_support_and_both_buttons_restart()
    {
        _server.switches.serverCode = -1;
        var rig = Start();
        rig.WaitForDialog("the block message");
        Assert.Equal(Text("refund_warning_text"), rig.dialogText);
        Assert.Equal("Contact support", rig.confirmCaption);
        Assert.True(rig.cancelShown);

        rig.Click(rig.dialog.btn1!);
        Assert.Equal(["QM_Helpshift_Login", "QM_Helpshift_ShowConversation"], rig.host.Methods(HelpshiftUtilAndroid.ClassName));
        var conversation = rig.host.calls.Last(c => c.method == "QM_Helpshift_ShowConversation").args;
        // No support data is stored in this test, so placeholders and the player's uuid fill the
        // last seven arguments. Once a uid is stored, missing values are sent as empty strings
        // instead, as the support button's theory shows.
        Assert.Equal([PlayerUtil.uuid, "loading", "loading", "unknown", "unknown", "Login", "paid_0"], conversation[^7..].Select(a => a as string));
        rig.WaitForDialog("the block message again");
        Assert.Equal(2, rig.host.steps.Count(s => s == "loadstep:101"));

        rig.Click(rig.dialog.btn2!);
        rig.WaitForDialog("the block message a third time");
        Assert.Equal(3, rig.host.steps.Count(s => s == "loadstep:101"));
        // Still the two calls from the first press: the second button restarts the check without
        // opening support.
        Assert.Equal(2, rig.host.Methods(HelpshiftUtilAndroid.ClassName).Count);
    }

    /// <summary>
    /// Code -2 leaves one way out. The press is judged by the engine's quit request, with no retry
    /// and no second button on offer.
    /// </summary>
    [Fact]
    public void A_deleted_account_can_only_quit()
    {
        _server.switches.serverCode = -2;
        var rig = Start();
        rig.WaitForDialog("the delete message");
        Assert.Equal(Text("delete_warning_3"), rig.dialogText);
        Assert.Equal("OK", rig.confirmCaption);
        Assert.False(rig.cancelShown);
        rig.Click(rig.dialog.btn1!);
        Assert.True(EngineHost.RequireCurrent().isQuitRequested);
    }

    [Fact]
    public void A_forced_update_opens_the_store_url_and_asks_the_server_again()
    {
        _server.switches.forceUpdate = true;
        _server.switches.updateUrls = ["market://details?id=com.quillmarsh.duskrampart"];
        var rig = Start();
        rig.WaitForDialog("the update message");
        Assert.Equal(Text("base_new_version"), rig.dialogText);
        Assert.Equal("Update", rig.confirmCaption);

        rig.Click(rig.dialog.btn1!);
        // The desktop opens only web pages, so the store link is refused by name: proof that it was asked to open it.
        Assert.True(_log.Contains("refused to open URL 'market://details?id=com.quillmarsh.duskrampart'"));
        // The press starts a new check, and as forceUpdate is still set the same dialog returns.
        // Two loadstep:101 entries and no loadstep:201 show that the flow asks again but never
        // gets past the account check.
        rig.WaitForDialog("the update message after asking again");
        Assert.Equal(2, rig.host.steps.Count(s => s == "loadstep:101"));
        Assert.DoesNotContain(rig.host.steps, s => s == "loadstep:201");
    }

    /// <summary>
    /// With no URL to open, the press neither restarts the check nor leaves the player without a
    /// dialog; it logs a warning. The single loadstep:101 is the difference from the case with a
    /// URL.
    /// </summary>
    [Fact]
    public void A_forced_update_without_url_keeps_its_dialog_and_says_why()
    {
        _server.switches.forceUpdate = true;
        var rig = Start();
        rig.WaitForDialog("the update message");
        rig.Click(rig.dialog.btn1!);
        rig.WaitForDialog("the update message kept");
        Assert.True(_log.Contains("names no URL", LogType.Warning));
        Assert.Equal(Text("base_new_version"), rig.dialogText);
        Assert.Equal(1, rig.host.steps.Count(s => s == "loadstep:101"));
    }

    [Fact]
    public void A_silent_server_times_out_after_3_s_then_the_fallback_after_5_s()
    {
        // Far longer than both time-outs together (3 s + 5 s), so no reply can arrive and rescue
        // the check.
        _server.switches.replyDelay = TimeSpan.FromSeconds(60);
        var rig = Start();
        // The clock stands still while a request travels, so the time-outs count only the time advanced here.
        rig.RunUntil(() => FullInfoRequests(_server) == 1, "the first request at the server", holdClock: true);
        // 2.9 s is just short of the first time-out, and the 0.2 s that follow bring it to 3.1 s,
        // so the limit is pinned between the two.
        rig.engine.Advance(2.9);
        Assert.Equal(1, FullInfoRequests(_server));
        rig.engine.Advance(0.2);
        rig.RunUntil(() => FullInfoRequests(_server) == 2, "the fallback request at the server", holdClock: true);
        Assert.False(rig.dialogShown, "the first time-out is silent");

        // The same bracket for the fallback: 4.8 s is still silent, 4.8 + 0.3 = 5.1 s has failed.
        rig.engine.Advance(4.8);
        Assert.False(rig.dialogShown);
        rig.engine.Advance(0.3);
        Assert.True(rig.dialogShown);
        Assert.Equal(Text("base_check_account_server_error") + "Request Time Out", rig.dialogText);
        // Both requests belong to one check: a single loadstep:101, and one httpfail:101 when the
        // fallback has failed too.
        Assert.Equal(["loadstep:101", "httpfail:101"], rig.host.steps);
        Assert.Contains(rig.host.calls, c => c.className == AdjustUtilAndroid.ClassName && c.method == "Common");
    }

    [Fact]
    public void A_server_that_is_down_shows_the_transport_error_and_retry_asks_again()
    {
        using var down = new ClosedPort();
        var rig = Start(beforeConsent: () => WebURLUtil.serverURLAndroidDev = down.url);
        rig.WaitForDialog("the connection failure");
        Assert.StartsWith(Text("base_check_account_server_error"), rig.dialogText);
        // Rules out the time-out wording, so the dialog must be reporting that the connection
        // itself failed. The next assertion makes sure there is some detail after the prefix.
        Assert.NotEqual(Text("base_check_account_server_error") + "Request Time Out", rig.dialogText);
        Assert.True(rig.dialogText.Length > Text("base_check_account_server_error").Length, "the engine's error text follows");
        Assert.Contains("httpfail:101", rig.host.steps);

        // The address is put right before the press, because the retry sends its request to
        // whatever URL is set by then.
        WebURLUtil.serverURLAndroidDev = _server.baseUrl;
        rig.Click(rig.dialog.btn1!);
        rig.RunUntil(() => rig.gameLoaded, "the game scene once the server is back");
    }

    [Fact]
    public void An_endless_account_reply_fails_the_check_at_the_reply_limit()
    {
        // Answers with a proper status line and JSON header, then sends 64 KiB blocks until
        // stopped. The 4,194,304 byte limit is reached after 64 of them, so the size ends the
        // check, with the server never closing the reply.
        using var endless = new RawHttpServer(async (_, stream, stop) =>
        {
            await RawHttpServer.Head(stream, "200 OK", "Content-Type: application/json");
            await RawHttpServer.Endless(stream, new byte[64 << 10], stop);
        });
        var rig = Start(beforeConsent: () => WebURLUtil.serverURLAndroidDev = endless.baseUrl + "/");
        rig.WaitForDialog("the failure at the reply limit");
        Assert.StartsWith(Text("base_check_account_server_error"), rig.dialogText);
        Assert.Contains("the reply is larger than the limit of 4194304 bytes", rig.dialogText);
    }

    [Fact]
    public async Task A_redirect_is_followed_once()
    {
        await using var other = await DevServer.DevServer.StartAsync(new DevServerOptions { contentDir = content.serverDir });
        // Each server redirects to the other, so a client that followed redirects without limit
        // would bounce for ever. One request at each server shows that the second redirect is
        // ignored.
        _server.switches.redirectUrl = other.baseUrl;
        other.switches.redirectUrl = _server.baseUrl;
        var rig = Start();
        rig.RunUntil(() => rig.gameLoaded, "the game scene");
        Assert.Equal(1, FullInfoRequests(_server));
        Assert.Equal(1, FullInfoRequests(other));
        Assert.Equal(other.baseUrl, WebURLUtil.specialServerURL);
        Assert.True(_log.Contains("Special Server:" + other.baseUrl));
        // The step is recorded for each server asked, so a followed redirect adds a second
        // loadstep:101 without any retry by the player.
        Assert.Equal(2, rig.host.steps.Count(s => s == "loadstep:101"));
    }

    [Fact]
    public void A_reply_that_is_not_json_fails_the_check_after_the_fallback()
    {
        _server.switches.replyNotJson = true;
        var rig = Start();
        rig.WaitForDialog("the invalid reply message");
        Assert.Equal(Text("base_check_account_server_error") + "Invalid Server Reply", rig.dialogText);
        // The switch spoils both replies: the first bad one leads to the silent fallback request,
        // and the dialog appears after the second.
        Assert.Equal(2, FullInfoRequests(_server));
        Assert.True(_log.Contains("not valid JSON", LogType.Warning));
    }

    /// <summary>
    /// Each row names what the server refuses, the dialog's text id and detail, and the step the
    /// failure is filed under. Bundles and LuaPlugins stand for the groups' manifests, the other
    /// two for a bundle within each group. The Lua manifest and the Lua bundles share step 203, so
    /// only the text tells them apart.
    /// </summary>
    [Theory]
    [InlineData("Bundles", "base_check_asset_error", "Download Bundles Manifest Error", "201")]
    [InlineData("art_banners", "base_download_asset_error", "Download Asset Bundles Error", "202")]
    [InlineData("LuaPlugins", "base_check_script_error", "Download Lua Manifest Error", "203")]
    [InlineData("demo", "base_download_script_error", "Download Lua Bundles Error", "203")]
    public void A_failing_download_shows_its_stage_and_a_retry_reruns_only_that_stage(string bundle, string textId, string detail, string step)
    {
        _server.switches.failingBundle = bundle;
        var rig = Start();
        rig.WaitForDialog("the download failure");
        Assert.Equal(Text(textId) + detail, rig.dialogText);
        Assert.Equal("httpfail:" + step, rig.host.steps[^1]);

        _server.switches.failingBundle = "";
        rig.Click(rig.dialog.btn1!);
        rig.RunUntil(() => rig.gameLoaded, "the game scene after the retry");
        // Each loadstep appears once although a stage ran twice: the retry picks up inside the
        // failed stage and doesn't record the earlier ones again.
        Assert.Equal(["loadstep:101", "loadstep:201", "loadstep:202", "loadstep:203", "loadstep:301"], rig.stepsToGame.Where(s => s.StartsWith("loadstep", StringComparison.Ordinal)));
        Assert.Single(rig.host.steps, s => s.StartsWith("httpfail", StringComparison.Ordinal));
    }

    // A damaged cache entry is normally fetched again without a word; only when the content server cannot stand in
    // does its load fail. The manifests fail in their cached form, so their retry reruns that form, not a download.
    [Theory]
    [InlineData("Bundles", "base_check_asset_error", "Load Bundles Manifest Error")]
    [InlineData("art_banners", "base_load_asset_error", "Load Asset Bundles Error")]
    [InlineData("LuaPlugins", "base_check_script_error", "Load Lua Manifest Error")]
    [InlineData("demo", "base_load_script_error", "Load Lua Bundles Error")]
    public void A_damaged_cached_bundle_the_server_cannot_replace_fails_its_load_and_a_retry_reruns_only_that_load(string bundle, string textId, string detail)
    {
        FillCache();
        _server.switches.failingBundle = bundle;
        _server.requests.Clear();
        // Built directly instead of through Start: the consent is stored since FillCache, so there
        // is no panel to click.
        var rig = _rig = new StartupRig(content, _server, _data);
        // Has to come after the rig is built, as the cache folder is looked up through
        // BundleCache.current, and before the first frame runs, so that the load meets the damaged
        // file.
        DamageCached(bundle);
        rig.WaitForDialog("the load failure");
        Assert.Equal(Text(textId) + detail, rig.dialogText);
        Assert.Equal("Retry", rig.confirmCaption);
        Assert.True(_log.Contains($"cached bundle '{bundle}'") && _log.Contains("was damaged"));

        rig.Click(rig.dialog.btn1!);
        // The server still refuses the bundle, so the retried load finds no replacement and must
        // end at the same dialog, not at a download error.
        rig.WaitForDialog("the load failure on a retry while the server still fails");
        Assert.Equal(Text(textId) + detail, rig.dialogText);

        _server.switches.failingBundle = "";
        rig.Click(rig.dialog.btn1!);
        rig.RunUntil(() => rig.gameLoaded, "the game scene after the retry");
        // The whole list is compared, without filtering for loadstep, so it also shows that a
        // failed load leaves no httpfail entry, unlike a failed download.
        Assert.Equal(["loadstep:101", "loadstep:201", "loadstep:202", "loadstep:203", "loadstep:301"], rig.stepsToGame);
        // Only the damaged bundle was fetched again; everything else came from the cache.
        var fetched = _server.requests.entries.Where(r => r.Contains("/content/", StringComparison.Ordinal)).ToArray();
        // Needed because Assert.All passes on an empty list; without it a run that fetched nothing
        // would look right.
        Assert.NotEmpty(fetched);
        Assert.All(fetched, r => Assert.EndsWith("/" + bundle, r, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Bundles", "art_banners")]
    [InlineData("LuaPlugins", "demo")]
    public void A_cached_manifest_damaged_on_its_way_is_fetched_again_once_before_any_dialog(string group, string bundle)
    {
        FillCache();
        var rig = _rig = new StartupRig(content, _server, _data);
        // As a transfer that flipped a byte of one hash would have left it: parseable, stored under its own bytes.
        var folder = Assert.Single(Directory.GetDirectories(BundleCache.current.cachePath, group + "-*"));
        var stored = Assert.Single(Directory.GetFiles(folder, "*.bundle"));
        // The real manifest is read from the cache to serve as the pattern, and the bundle is
        // unloaded before its file is deleted below.
        var sound = Bundle.Open(stored, group);
        var listed = sound.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        sound.Unload(true);
        // Every entry keeps its hash except the chosen bundle's, which gets a well-formed hash of
        // other text, for example of "not art_banners". The list is complete and readable, and
        // wrong in one place.
        var wrong = new BundleManifest(listed.GetAllAssetBundles().Select(name =>
            (name, name == bundle ? Hash128.Of(System.Text.Encoding.UTF8.GetBytes("not " + name)) : listed.GetAssetBundleHash(name))));
        var damaged = new BundleWriter().AddManifest(wrong).ToBytes();
        File.Delete(stored);
        // Keeps the part of the file name before the first dash and puts the new bytes' own hash
        // after it. The file therefore agrees with its name, and the fault shows only when bundles
        // are compared with the manifest.
        File.WriteAllBytes(Path.Combine(folder, Path.GetFileName(stored).Split('-')[0] + "-" + Hash128.Of(damaged) + ".bundle"), damaged);
        _server.requests.Clear();

        rig.RunUntil(() => rig.gameLoaded, "the game scene with the manifest fetched again");
        Assert.False(rig.dialogShown);
        Assert.True(_log.Contains($"bundles of the group '{group}' do not match the hashes its manifest gives", LogType.Warning));
        // One request for the manifest is the repair itself; more would mean that the update had
        // gone round in circles.
        Assert.Equal(1, _server.requests.entries.Count(r => r.EndsWith("/" + group, StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.host.steps, s => s.StartsWith("httpfail", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row presses one server button. The server asked always offers a redirect, and only
    /// "Dis" takes it, so the row's flag also decides whether the other server sees a request and
    /// which address ends up in specialServerURL.
    /// </summary>
    [Theory]
    [InlineData("Dev", false)]
    [InlineData("Alpha", false)]
    [InlineData("Dis", true)]
    public async Task A_test_device_chooses_its_server_first_and_only_the_release_server_may_redirect(string button, bool release)
    {
        await using var other = await DevServer.DevServer.StartAsync(new DevServerOptions { contentDir = content.serverDir });
        _server.switches.redirectUrl = other.baseUrl;
        // Only the chosen server answers: the other two point nowhere, so a button that asked the wrong one fails.
        using var down = new ClosedPort();
        var rig = Start(testAppInstalled: true, beforeConsent: () =>
        {
            var nowhere = down.url;
            WebURLUtil.serverURLAndroidDev = button == "Dev" ? _server.baseUrl : nowhere;
            WebURLUtil.serverURLAndroidAlpha = button == "Alpha" ? _server.baseUrl : nowhere;
            WebURLUtil.serverURLAndroidDis = button == "Dis" ? _server.baseUrl : nowhere;
        });
        var chooser = rig.updater.testChosenObj!;
        Assert.True(chooser.activeSelf);
        // The consent has been clicked, yet no step is recorded: on a test device the check waits
        // until a server is chosen.
        Assert.Empty(rig.host.steps);

        rig.Click(Button(chooser, button));
        Assert.False(chooser.activeSelf);
        rig.RunUntil(() => rig.gameLoaded, "the game scene");
        Assert.Equal(release, rig.updater.isLoginDis);
        Assert.Equal(release, NATUtil.useNAT);
        Assert.Equal(1, FullInfoRequests(_server));
        Assert.Equal(release ? 1 : 0, FullInfoRequests(other));
        Assert.Equal(release ? other.baseUrl : _server.baseUrl, WebURLUtil.specialServerURL);
    }

    [Fact]
    public void Clearing_the_cache_on_a_test_device_empties_it_and_leaves_the_choice_open()
    {
        FillCache();
        _server.requests.Clear();
        var rig = _rig = new StartupRig(content, _server, _data, testAppInstalled: true);
        rig.engine.Step(2);
        var chooser = rig.updater.testChosenObj!;
        // Shows that the cache was filled, without which the emptiness checked after the click
        // would prove nothing.
        Assert.NotEmpty(Directory.EnumerateDirectories(BundleCache.current.cachePath));

        rig.Click(Button(chooser, "ClearCache"));
        Assert.Empty(Directory.EnumerateDirectories(BundleCache.current.cachePath));
        Assert.True(chooser.activeSelf);
        // Clearing must not start the update: no step, no request, and the chooser still open for
        // the real choice.
        Assert.Empty(rig.host.steps);
        Assert.Empty(_server.requests.entries);

        rig.Click(Button(chooser, "Dev"));
        rig.RunUntil(() => rig.gameLoaded, "the game scene after clearing");
        Assert.Contains(_server.requests.entries, r => r.EndsWith("/Bundles/art_banners", StringComparison.Ordinal));
    }

    // The support data the game stores once the player is known; what is missing reads as empty, the issue type as "paid_0".
    [Theory]
    [InlineData(new[] { "helpshift_uid=u-77", "helpshift_name=Ada", "helpshift_serverid=s3", "helpshift_paidValue=12.5", "helpshift_lv=31", "helpshift_hstag=paid_2" },
        new[] { "u-77", "Ada" }, new[] { "u-77", "s3", "loading", "12.5", "31", "Login", "paid_2" })]
    [InlineData(new[] { "helpshift_uid=u-77" },
        new[] { "u-77", "" }, new[] { "u-77", "", "loading", "", "", "Login", "paid_0" })]
    public void The_support_button_opens_the_conversation_with_the_stored_support_data(string[] stored, string[] login, string[] conversation)
    {
        var rig = Start();
        // Stored after the consent click and before the support button, so the values must be read
        // when the button is pressed. Split stops at the first equals sign, so a value may contain
        // more of them.
        foreach (var entry in stored.Select(e => e.Split('=', 2))) Preferences.SetString(entry[0], entry[1]);

        rig.Click(rig.updater.feedbackBtnObj!);
        Assert.Equal(["QM_Helpshift_Login", "QM_Helpshift_ShowConversation"], rig.host.Methods(HelpshiftUtilAndroid.ClassName));
        var calls = rig.host.calls.Where(c => c.className == HelpshiftUtilAndroid.ClassName).ToArray();
        // Just the trailing arguments are compared: the last two of the login and the last seven
        // of the conversation. What comes before them is not checked here.
        Assert.Equal(login, calls[0].args[^2..].Select(a => a as string));
        Assert.Equal(conversation, calls[1].args[^7..].Select(a => a as string));
    }

    /// <summary>
    /// Looks among the panel's direct children, and Single throws when the name is missing or
    /// occurs twice, so a renamed button fails loudly.
    /// </summary>
    private static SceneObject Button(SceneObject panel, string name) => panel.transform.children.Single(c => c.sceneObject.name == name).sceneObject;

    [Fact]
    public void An_unknown_failure_kind_can_only_quit()
    {
        var rig = Start();
        // Calls the failure handler directly with a kind it doesn't know and no detail; the
        // missing detail is written out as "NULL".
        rig.updater.ErrorBreak("NoSuchKind", null);
        rig.WaitForDialog("the unknown failure");
        Assert.Equal("Unknown Error : NULL", rig.dialogText);
        Assert.Equal("OK", rig.confirmCaption);
        rig.Click(rig.dialog.btn1!);
        Assert.True(EngineHost.RequireCurrent().isQuitRequested);
    }

    // Retrying the manifest load on a group the reply named nothing for could never succeed; the retry asks the
    // account server again, so a server that names the manifest by then lets the update go on.
    [Theory]
    [InlineData("Bundles", "base_check_asset_error", "Download Bundles Manifest Error", new[] { "loadstep:101", "loadstep:201", "httpfail:201" })]
    [InlineData("LuaPlugins", "base_check_script_error", "Download Lua Manifest Error", new[] { "loadstep:101", "loadstep:201", "loadstep:202", "loadstep:203", "httpfail:203" })]
    public async Task A_reply_without_a_manifest_fails_that_stage_as_a_download_and_a_retry_asks_the_server_again(
        string group, string textId, string detail, string[] stepsToFailure)
    {
        var partial = CopyOfServerContent();
        try
        {
            var record = Path.Combine(partial, group + ".json");
            // Removed before the server starts, so its first reply already names no manifest for
            // this group while the other group stays whole.
            File.Delete(record);
            await using var server = await DevServer.DevServer.StartAsync(new DevServerOptions { contentDir = partial });
            var rig = _rig = new StartupRig(content, server, _data);
            rig.engine.Step(2);
            rig.Click(rig.gate.btn_ok!);
            rig.WaitForDialog("the manifest failure");
            Assert.Equal(Text(textId) + detail, rig.dialogText);
            Assert.Equal(stepsToFailure, rig.host.steps);
            Assert.True(_log.Contains($"names no manifest for the group '{group}'", LogType.Warning));

            rig.Click(rig.dialog.btn1!);
            rig.WaitForDialog("the manifest failure while the server still names none");
            Assert.Equal(Text(textId) + detail, rig.dialogText);
            // The list doubles because this retry goes back to the account check, whereas a
            // refused download reruns its own stage alone.
            Assert.Equal([.. stepsToFailure, .. stepsToFailure], rig.host.steps);
            Assert.Equal(2, FullInfoRequests(server));

            // Put back while the server is running; the next account reply names the manifest
            // again, so the third check gets through.
            File.Copy(Path.Combine(content.serverDir, group + ".json"), record);
            rig.Click(rig.dialog.btn1!);
            rig.RunUntil(() => rig.gameLoaded, "the game scene once the server names the manifest");
            // The two failed rounds are skipped: 2 × 3 = 6 entries for Bundles, 2 × 5 = 10 for
            // LuaPlugins. What remains must be one clean run.
            Assert.Equal(["loadstep:101", "loadstep:201", "loadstep:202", "loadstep:203", "loadstep:301"],
                rig.stepsToGame.Skip(2 * stepsToFailure.Length));
            Assert.Equal(3, FullInfoRequests(server));
        }
        finally
        {
            // The rig ends here and not in DisposeAsync because the folder is deleted next; the
            // null keeps DisposeAsync from disposing it again.
            _rig?.Dispose();
            _rig = null;
            TempFolder.Delete(partial);
        }
    }

    // A manifest the reply gives no URL fails its download before the first frame of the retry is over; the
    // failure must come back on screen, not be hidden by the fade-out of the press that retried.
    [Fact]
    public void A_retry_that_fails_at_once_shows_its_failure_again()
    {
        _server.switches.failingBundle = "Bundles";
        var rig = Start();
        rig.WaitForDialog("the manifest failure");
        // Takes away the manifest's URLs after the first failure, so the retry has nothing to
        // request and fails at once. The second httpfail:201 below comes from that attempt.
        Shell.assets.AssetBundleGroup.GetManager("Bundles").manifestLoader.UpdateUrl([]);

        rig.Click(rig.dialog.btn1!);
        rig.WaitForDialog("the manifest failure after the retry");
        Assert.Equal(Text("base_check_asset_error") + "Download Bundles Manifest Error", rig.dialogText);
        Assert.Equal(2, rig.host.steps.Count(s => s == "httpfail:201"));
    }

    /// <summary>A copy of the dev server's content in a temporary folder, for a test to change.</summary>
    private string CopyOfServerContent()
    {
        var copy = TempFolder.Create("rampart-e2e-partial");
        foreach (var file in Directory.EnumerateFiles(content.serverDir, "*", SearchOption.AllDirectories))
        {
            // Keeps each file's path relative to the source, and creates its folder first, since
            // File.Copy makes no folders. The target is a new folder, so no file is overwritten.
            var target = Path.Combine(copy, Path.GetRelativePath(content.serverDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    // A bundle the reply gives no URL fails its download before the first frame of the retry is over; the failure
    // must still come back on screen, not be hidden by the fade-out of the press that retried. Only the account
    // server can name the URL, so the retry asks it again, and once it names one the update goes on.
    [Fact]
    public async Task A_bundle_without_a_url_fails_its_download_and_a_retry_asks_the_server_again()
    {
        var partial = CopyOfServerContent();
        try
        {
            var record = Path.Combine(partial, "Bundles.json");
            // The untouched text is kept so that the record can be restored for the last retry.
            var whole = File.ReadAllText(record);
            var json = System.Text.Json.Nodes.JsonNode.Parse(whole)!;
            var resources = json["resources"]!.AsArray();
            // Single throws if data_csv is not listed exactly once, so the test can't quietly run
            // on a record from which nothing was removed.
            resources.Remove(resources.Single(r => (string)r!["name"]! == "data_csv"));
            File.WriteAllText(record, json.ToJsonString());
            await using var server = await DevServer.DevServer.StartAsync(new DevServerOptions { contentDir = partial });
            var rig = _rig = new StartupRig(content, server, _data);
            rig.engine.Step(2);
            rig.Click(rig.gate.btn_ok!);
            rig.WaitForDialog("the download failure");
            Assert.Equal(Text("base_download_asset_error") + "Download Asset Bundles Error", rig.dialogText);

            rig.Click(rig.dialog.btn1!);
            rig.WaitForDialog("the download failure after the retry");
            Assert.Equal(Text("base_download_asset_error") + "Download Asset Bundles Error", rig.dialogText);
            Assert.Equal(2, rig.host.steps.Count(s => s == "httpfail:202"));
            // Two account requests for two failures: the retry of a bundle without a URL starts
            // from the account check, not from the download stage.
            Assert.Equal(2, FullInfoRequests(server));

            File.WriteAllText(record, whole);
            rig.Click(rig.dialog.btn1!);
            rig.RunUntil(() => rig.gameLoaded, "the game scene once the server names the bundle's URL");
            Assert.Equal(3, FullInfoRequests(server));
        }
        finally
        {
            _rig?.Dispose();
            _rig = null;
            TempFolder.Delete(partial);
        }
    }

    [Fact]
    public void A_damaged_package_bundle_fails_the_unpack_when_the_server_cannot_stand_in()
    {
        // A package copy that fails its hash is fetched from the bundle's URL instead; only when that fails too
        // does the unpack stage fail.
        _server.switches.failingBundle = "ui_common";
        var package = TempFolder.Create("rampart-e2e-package");
        try
        {
            // Changes the last byte of a copy in a folder of its own, leaving the shared demo
            // package as it is for other tests.
            var bytes = File.ReadAllBytes(Path.Combine(content.packageDir, "ui_common"));
            bytes[^1] ^= 0xFF;
            File.WriteAllBytes(Path.Combine(package, "ui_common"), bytes);
            _rig = new StartupRig(content, _server, _data, packageDir: package);
            _rig.engine.Step(2);
            _rig.Click(_rig.gate.btn_ok!);
            _rig.WaitForDialog("the unpack failure");
            Assert.Equal(Text("base_upack_asset_error") + "Unpack Asset Bundles Error", _rig.dialogText);
            Assert.Equal("Retry", _rig.confirmCaption);
            // The server refused the replacement as well, yet the failure belongs to the unpack
            // stage and is not recorded as an httpfail.
            Assert.DoesNotContain(_rig.host.steps, s => s.StartsWith("httpfail", StringComparison.Ordinal));
            Assert.True(_log.Contains("'ui_common'") && _log.Contains("does not match its hash"));

            // The package copy stays damaged, so the retry can reach the game only because the
            // server now delivers ui_common.
            _server.switches.failingBundle = "";
            _rig.Click(_rig.dialog.btn1!);
            _rig.RunUntil(() => _rig.gameLoaded, "the game scene after the retry");
        }
        finally
        {
            _rig?.Dispose();
            _rig = null;
            TempFolder.Delete(package);
        }
    }
}
