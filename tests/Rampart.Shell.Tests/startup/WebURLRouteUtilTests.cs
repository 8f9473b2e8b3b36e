/*
 * Times hosts through a scripted ping host and checks which route the result picks. RefreshDelay
 * starts a run on a scene object that disappears when the run ends; on the way it updates the
 * static delay list, stores delays in Preferences and reports hosts through delayRefreshAction.
 * GetBestRoute reads that list, and ApplyRouteLogon and ApplyRouteLogic point the account address
 * and the game servers at the chosen relay. Tests of the choice alone fill the list by hand and
 * skip the timing.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Storage;
using Rampart.Shell.platform.desktop;
using Rampart.Shell.platform.host;
using Rampart.Shell.settings;
using Rampart.Shell.startup.records;
using Rampart.Shell.startup.routes;
using Rampart.Shell.startup.updater;
using Rampart.Shell.ui;
using Rampart.Testing;
using static Rampart.Shell.Tests.startup.ScriptedPingHost;

namespace Rampart.Shell.Tests.startup;

public sealed class WebURLRouteUtilTests : IDisposable
{
    private static readonly string[] Hosts = ["account.test", "relay-a.test", "relay-b.test", "relay-c.test"];

    private readonly TestEngine _engine = new(o => o with { builtinPath = Path.Combine(AppContext.BaseDirectory, "builtin") });
    private readonly ScriptedPingHost _host = new();
    private readonly List<int> _refreshed = [];

    public WebURLRouteUtilTests()
    {
        // 50 ms a frame, so the 1000 ms wait for a ping ends after about 20 frames.
        _engine.clock.frameStep = 0.05;
        HostLayer.Install(_host);
        WebURLRouteUtil.urlList = Hosts;
        WebURLRouteUtil.delayRefreshAction = _refreshed.Add;
    }

    public void Dispose() => _engine.Dispose();

    private static int[] Stored() => Hosts.Select(h => Preferences.GetInt("delay:" + h, -1)).ToArray();

    private void RunToEnd() =>
        _engine.RunUntil(() => SceneObject.Find(nameof(WebURLRouteUtil)) is null, maxFrames: 1000, what: "the timing run to end");

    [Fact]
    public void Five_passes_average_each_host_with_penalties_over_time_pings_and_a_failed_ping_ending_its_pass()
    {
        using var log = new LogCapture();
        _host.Script(Hosts[0], Reply(100), Reply(105), Reply(100), Reply(100), Reply(100));
        // Too fast to be real, never done, answered within the wait: 1500 + 150, 1500 + 150, the time + 150.
        _host.Script(Hosts[1], Reply(5), Reply(40), Never, Reply(40), Reply(40, readyAfter: 0.9));
        _host.Script(Hosts[2], Reply(60), Fails, Reply(60), Reply(60), Reply(60));
        _host.Script(Hosts[3], Reply(60), Reply(60), Reply(60), Reply(60));
        Preferences.SetInt("delay:" + Hosts[0], 300);
        Preferences.SetInt("delay:" + Hosts[3], 420);

        WebURLRouteUtil.RefreshDelay();

        // The stored delays are loaded, and the "not timed" values stored in their place before anything is timed.
        Assert.Equal([300, 9999, 9999, 420], WebURLRouteUtil.delay);
        // Host 0 is stored as 100 and the others as 9999, while the loaded 300 and 420 stay in the
        // list until a ping replaces them.
        Assert.Equal([100, 9999, 9999, 9999], Stored());

        var afterPass = new List<int[]>();
        WebURLRouteUtil.delayRefreshAction = i =>
        {
            _refreshed.Add(i);
            // Host 3 closes a full pass. Pass 2 breaks off at host 2, so its last report is host
            // 1, the sixth overall: four from pass 1 and two from pass 2.
            if (i == 3 || (i == 1 && _refreshed.Count == 6)) afterPass.Add([.. WebURLRouteUtil.delay]);
        };
        RunToEnd();

        Assert.Equal([0, 1, 2, 3, 0, 1, 0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3], _refreshed);
        Assert.True(log.Contains(Hosts[2] + " Exception"));
        // An updated entry is the host's sum divided by the pass number, rounded half to even.
        // Host 1 after pass 3: (1650 + 190 + 1650) / 3 = 1163. Host 2 has nothing from pass 2, yet
        // pass 3 still divides by three: (210 + 210) / 3 = 140. Host 0 gets no 150 added.
        Assert.Equal([
            [100, 1650, 210, 210],
            // Pass 2 ends at the failed ping; host 3 keeps pass 1's value. 102.5 rounds to the even 102.
            [102, 920, 210, 210],
            [102, 1163, 140, 140],
            [101, 920, 158, 158],
            [101, 774, 168, 168],
        ], afterPass);
        Assert.Equal([101, 774, 168, 168], Stored());
        // Four pings in each of four passes and three in pass 2: 16 + 3.
        Assert.Equal(19, _host.calls.Count(c => c.StartsWith("Ping(", StringComparison.Ordinal))); // the failed one included
    }

    /// <summary>
    /// Host 0 wins at 250 even against 10. From 251 on the smallest wins, ties going to the lower
    /// index. Delays of 12000 and 10000 give index 0 with 9999, not their own values, and an empty
    /// list gives index 0 with 250.
    /// </summary>
    public static TheoryData<int[], int, int> BestRoutes => new()
    {
        { [], 0, 250 },
        { [250, 10, 10], 0, 250 },
        { [251, 300, 200, 200], 2, 200 },
        { [251, 300, 400], 0, 251 },
        { [260, 260, 900], 0, 260 },
        { [300, 120, 120], 1, 120 },
        { [9999, 9999, 9999], 0, 9999 },
        { [12000, 10000], 0, 9999 },
    };

    [Theory]
    [MemberData(nameof(BestRoutes))]
    public void GetBestRoute_keeps_a_release_host_of_250_or_less_and_otherwise_takes_the_first_smallest(int[] delays, int index, int delay)
    {
        WebURLRouteUtil.delay.AddRange(delays);
        Assert.Equal((index, delay), WebURLRouteUtil.GetBestRoute());
    }

    [Fact]
    public void A_shorter_host_list_leaves_no_delays_of_hosts_that_are_gone()
    {
        // A leftover fifth delay of 50 would be the smallest and pick index 4, which a list of two
        // hosts does not have.
        WebURLRouteUtil.delay.AddRange([300, 400, 200, 100, 50]);
        WebURLRouteUtil.urlList = Hosts[..2];
        WebURLRouteUtil.RefreshDelay();
        RunToEnd();

        Assert.Equal(2, WebURLRouteUtil.delay.Count);
        WebURLRouteUtil.ApplyRouteLogon();
        Assert.True(WebURLRouteUtil.GetBestRoute().index < 2);
    }

    [Theory]
    [InlineData(300, "http://relay-b.test:7000/", "relay-b.test", 7001)]
    [InlineData(250, "http://account.duskrampart.example/", "game.test", 9000)]
    public void The_best_route_points_the_account_server_and_every_game_server_at_its_relay(int releaseDelay, string accountURL, string gameHost, int firstPort)
    {
        // With 300 for host 0, index 2 wins at 200: the account address moves to port 7000 of that
        // relay and the game servers to 7001 and 7002. With 250 host 0 is kept, and the game
        // servers keep their own host and ports.
        WebURLRouteUtil.delay.AddRange([releaseDelay, 400, 200, 300]);
        var servers = new ServerInfoSubData[] { new() { serverHost = "game.test", serverPort = 9000 }, new() { serverHost = "game.test", serverPort = 9001 } };
        // ApplyRouteLogic changes these entries in place, so the array kept here shows the result.
        VersionUpdater.versionInfo = new VersionInfoData { rstInfo = new VersionInfoDetailData { serverInfos = servers } };

        WebURLRouteUtil.ApplyRouteLogon();
        WebURLRouteUtil.ApplyRouteLogic();

        Assert.Equal(accountURL, WebURLUtil.specialServerURL);
        Assert.Equal([(gameHost, firstPort), (gameHost, firstPort + 1)], servers.Select(s => (s.serverHost, s.serverPort)));
    }

    public static TheoryData<VersionInfoData?> RepliesWithoutServers => new()
    {
        null,
        new VersionInfoData(),
        new VersionInfoData { rstInfo = new VersionInfoDetailData() },
    };

    [Theory]
    [MemberData(nameof(RepliesWithoutServers))]
    public void A_relay_route_without_a_reply_or_its_server_list_leaves_the_reply_as_it_is(VersionInfoData? reply)
    {
        // Index 2 wins again, so a relay is chosen and the missing level of the reply has to be
        // coped with.
        WebURLRouteUtil.delay.AddRange([300, 400, 200, 300]);
        VersionUpdater.versionInfo = reply;

        WebURLRouteUtil.ApplyRouteLogic();

        Assert.Same(reply, VersionUpdater.versionInfo);
        Assert.Null(reply?.rstInfo?.serverInfos);
    }

    [Fact]
    public void The_desktop_host_pings_natively_and_a_ping_without_a_reply_counts_as_over_time()
    {
        // A name that never resolves (the reserved .invalid domain): the ping fails, or is not done in time while
        // the name is looked up. Any address that answers (loopback too) would answer in a time set by the
        // machine's load and network, not by the test.
        HostLayer.Install(new DesktopHost());
        WebURLRouteUtil.urlList = ["relay.invalid"];

        WebURLRouteUtil.RefreshDelay();
        _engine.RunUntilReal(() => SceneObject.Find(nameof(WebURLRouteUtil)) is null, what: "the timing run to end");

        // Five over-time pings of 1500 average 1500; as host 0 it gets no 150 added.
        Assert.Equal(1500, WebURLRouteUtil.delay[0]);
        Assert.Equal(1500, Preferences.GetInt("delay:relay.invalid"));
    }
}
