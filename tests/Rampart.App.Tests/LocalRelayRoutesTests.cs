using Rampart.DevServer;
using Rampart.Shell.startup.routes;
using Rampart.Testing;

namespace Rampart.App.Tests;

/// <summary>The route timing of the app against the relay test endpoint of its embedded servers.</summary>
public sealed class LocalRelayRoutesTests : IDisposable
{
    private readonly string _data = TempFolder.Create("rampart-app");

    public void Dispose() => TempFolder.Delete(_data);

    [Fact]
    public void Every_route_is_timed_against_the_local_relays_in_the_settings_shape_and_succeeds()
    {
        using var servers = LocalServers.Start(new LocalServersOptions { contentDir = Path.Combine(AppContext.BaseDirectory, LocalServers.DemoContentFolder) });
        using var engine = new TestEngine(o => o with { builtinPath = Path.Combine(AppContext.BaseDirectory, "builtin") });
        engine.clock.frameStep = 0;

        LocalRelayRoutes.PointAt(servers.relay);

        // Route 2 is reached by name, route 7 shares route 3's host, and every other route has an address of its own.
        string[] hosts = ["127.0.0.2", "127.0.0.3", "localhost", "127.0.0.4", "127.0.0.5", "127.0.0.6", "127.0.0.7", "127.0.0.4", "127.0.0.8"];
        Assert.Equal(hosts, NATUtil.specUrlList);
        Assert.Equal(hosts, NATUtil.specIPList);
        Assert.Equal(servers.relay.port, NATUtil.specTestPort);

        foreach (var useIP in new[] { false, true })
        {
            NATUtil.useIP = useIP;
            var results = new List<(int route, float delay)>();
            NATUtil.RefreshSpec((route, delay) => results.Add((route, delay)));
            engine.RunUntilReal(() => results.Count == 9, what: "nine route results");

            // Route 7's answers report as route 3's, whose host it shares.
            Assert.Equal([0, 1, 2, 3, 3, 4, 5, 6, 8], results.Select(r => r.route).Order());
            // The clock stands still, so a route that answered twice measured 0; a failure would be 100.
            Assert.All(results, r => Assert.Equal(0f, r.delay));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_app_points_the_routes_at_its_embedded_relays_and_leaves_them_alone_with_server(bool realServer)
    {
        // What the tables hold before the run; they are read at its end, while the app's engine (and its build settings) still runs.
        NATUtil.specUrlList = ["before"];
        NATUtil.specTestPort = 1;
        string[] args = ["--headless", "--frames", "1", "--scene", "Boot", "--data-dir", _data];

        string? route = null;
        var port = 0;
        Assert.Equal(0, AppHost.Run(realServer ? [.. args, "--server", "http://127.0.0.1:9/"] : args, TextWriter.Null, TextWriter.Null, _ =>
        {
            route = NATUtil.specUrlList[realServer ? 0 : 2];
            port = NATUtil.specTestPort;
        }));

        Assert.Equal(realServer ? "before" : "localhost", route);
        Assert.Equal(realServer, port == 1);
    }
}
