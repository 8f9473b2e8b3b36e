/*
 * Checks that a start falls back to the last script version that booted when a newly published one
 * does not. Each test serves its own copy of the demo content, starts once on version 1 with
 * consent, then publishes a broken version 2 into the served folder while the server runs. Later
 * starts reuse the same data folder, and the captured log, recorded host calls and stored
 * preferences show which version ended up running. The order matters: without a finished first
 * start there would be no good version to return to.
 */
using Rampart.BundleTool;
using Rampart.DevServer;
using Rampart.Engine.Logging;
using Rampart.Engine.Storage;
using Rampart.Shell.startup.records;
using Rampart.Testing;

namespace Rampart.EndToEnd.Tests;

[Collection(StartupCollection.Name)]
public sealed class LastGoodContentTests(DemoContent content) : IAsyncLifetime
{
    private readonly string _root = TempFolder.Create("rampart-e2e-lastgood");
    private readonly LogCapture _log = new();
    private DevServer.DevServer _server = null!;

    private string serverDir => Path.Combine(_root, "served");
    /// <summary>
    /// Shared by the rigs of one test, so a later start finds the state an earlier one left; that
    /// is why only the first start clicks the consent button.
    /// </summary>
    private string dataDir => Path.Combine(_root, "data");

    public async Task InitializeAsync()
    {
        // PublishVersion2 overwrites the served files, so it must work on a copy and not on the
        // fixture's shared content.
        DemoContent.CopyFolder(content.serverDir, serverDir);
        _server = await DevServer.DevServer.StartAsync(new DevServerOptions { contentDir = serverDir });
    }

    public async Task DisposeAsync()
    {
        _log.Dispose();
        // The server goes before the folder it serves from is deleted.
        await _server.DisposeAsync();
        TempFolder.Delete(_root);
    }

    /// <summary>The demo content again as version 2, with <paramref name="mainLua"/> as the demo plugin's entry script.</summary>
    private void PublishVersion2(string mainLua)
    {
        var source = Path.Combine(_root, "v2-source");
        DemoContent.CopyFolder(Path.Combine(AppContext.BaseDirectory, "bundles"), source);
        File.WriteAllText(Path.Combine(source, "LuaPlugins", "demo", "main.lua.txt"), mainLua);
        var built = Path.Combine(_root, "v2-out");
        ContentBuilder.Build(source, built, new BuildOptions { version = 2 });
        DemoContent.CopyFolder(built, serverDir);
    }

    private StartupRig Start(bool consent)
    {
        var rig = new StartupRig(content, _server, dataDir);
        rig.engine.Step(2);
        if (consent) rig.Click(rig.gate.btn_ok!);
        return rig;
    }

    private static void RunToFinish(StartupRig rig, string what) =>
        rig.RunUntil(() => rig.host.steps.Contains("loadstep:401"), what);

    [Fact]
    public void A_new_script_version_whose_entry_script_fails_boots_the_last_good_one_and_is_offered_again_next_start()
    {
        using (var first = Start(consent: true))
        {
            RunToFinish(first, "the first start on version 1");
            Assert.Equal(1, LastGoodVersion());
        }

        // The script raises an error as it runs, so this takes the failed-entry path and needs no
        // waiting.
        PublishVersion2("error(\"version 2 is broken\")\n");
        using (var second = Start(consent: false))
        {
            RunToFinish(second, "the game on version 1 after version 2 failed");
            Assert.True(_log.Contains("script version 2 did not boot (the entry script of 'demo' failed", LogType.Warning));
            Assert.True(_log.Contains("falling back to version 1", LogType.Warning));
            Assert.Single(second.host.calls, c => c.method == "QM_Countly_RecordSegEvent" && Equals(c.args[0], "scriptfallback"));
            Assert.False(second.dialogShown);
            Assert.Equal(1, LastGoodVersion());
        }

        // The next start tries version 2 again (it may have been mended meanwhile), and falls back again.
        _server.requests.Clear();
        // Drops the requests of the first two starts, so the check below can only be met by the
        // third start asking for the bundle itself.
        using var third = Start(consent: false);
        RunToFinish(third, "the game on the third start");
        Assert.Contains(_server.requests.entries, r => r.EndsWith("/content/LuaPlugins/demo", StringComparison.Ordinal));
        Assert.Single(third.host.calls, c => c.method == "QM_Countly_RecordSegEvent" && Equals(c.args[0], "scriptfallback"));
    }

    [Fact]
    public void A_new_script_version_that_never_says_the_game_is_up_falls_back_after_the_boot_time()
    {
        using (var first = Start(consent: true)) RunToFinish(first, "the first start on version 1");

        // This script loads without an error but does nothing more, which leaves the 60 s limit as
        // the only way to fail.
        PublishVersion2("return definePlugin(\"demo\")\n");
        using var second = Start(consent: false);
        second.RunUntil(() => second.gameLoaded, "the game scene on version 2");
        second.engine.Advance(30);
        Assert.False(_log.Contains("did not boot"), "half the boot time is no failure");
        // 30 + 31 = 61 s, just past the limit.
        second.engine.Advance(31);
        RunToFinish(second, "the game on version 1 once version 2 ran out of time");
        Assert.True(_log.Contains("script version 2 did not boot (the game was not up within 60 s); falling back to version 1", LogType.Warning));
    }

    private static int LastGoodVersion() => AssetBundleData.FromJson(Preferences.GetString("LastGoodLuaPlugins")).version;
}
