/*
 * Times the relay routes through NATUtil against local RelayTestServer instances and checks what
 * LoginNATDialog shows and Preferences stores. A route makes two requests, and half their total
 * time is its delay. Sockets run in real time while the engine clock stands still, so a test waits
 * for arrivals, moves the clock, releases an answer and waits for the result. The constructor sets
 * the port and the route lists before building the dialog. A test that needs servers must call
 * Serve before Show, which starts the requests.
 */
using System.Net.Sockets;
using Rampart.Engine.Objects;
using Rampart.Engine.Storage;
using Rampart.Shell.settings;
using Rampart.Shell.startup.routes;
using Rampart.Shell.startup.texts;
using Rampart.Shell.Tests.ui;
using Rampart.Shell.ui;
using Rampart.Testing;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.startup;

/// <summary>
/// The relay routes timed against real test endpoints on loopback addresses, each answering when the test says,
/// on a manual clock that moves only when the test moves it.
/// </summary>
public sealed class RouteSelectionTests : IDisposable
{
    // Route 7 shares route 3's host and address; route 2's address entry is its host name. "127.0.0.2" is part of
    // "127.0.0.20", so only a whole-host match keeps routes 1 and 8 apart.
    private static readonly string[] Names =
        ["127.0.0.10", "127.0.0.2", "127.0.0.3", "127.0.0.4", "127.0.0.5", "127.0.0.6", "127.0.0.7", "127.0.0.4", "127.0.0.20"];
    /// <summary>
    /// Apart from route 2, names lie in 127.0.0.x and addresses in 127.0.1.x, so the server that
    /// gets a request tells which list was used.
    /// </summary>
    private static readonly string[] Addresses =
        ["127.0.1.10", "127.0.1.2", "127.0.0.3", "127.0.1.4", "127.0.1.5", "127.0.1.6", "127.0.1.7", "127.0.1.4", "127.0.1.20"];

    private readonly UIScene _ui = new(o => o with { builtinPath = Path.Combine(AppContext.BaseDirectory, "builtin") });
    private readonly Dictionary<string, RelayTestServer> _servers = [];
    /// <summary>
    /// Filled by the callback that Show installs, in the order in which the results come in.
    /// </summary>
    private readonly List<(int route, float delay)> _results = [];
    /// <summary>
    /// Not readonly, because Serve moves to another port when this one is taken.
    /// </summary>
    private int _port = FreePort.Next();
    private readonly LoginNATDialog _dialog;

    public RouteSelectionTests()
    {
        // With no time added per frame, waiting for the network leaves the clock alone and the
        // measured delays come out exact.
        _ui.engine.clock.frameStep = 0;
        GameBuildSettings.Instance._relayTestPort = _port;
        NATUtil.specUrlList = Names;
        NATUtil.specIPList = Addresses;
        _dialog = RouteChooserPanel.Build(_ui.rootObject.transform, RouteChooserAtlas.Create());
    }

    public void Dispose()
    {
        foreach (var server in _servers.Values) server.Dispose();
        _ui.Dispose();
    }

    // The port is picked free on 127.0.0.1 only; another process may hold it on one of the other addresses, and
    // then every route moves to another port.
    private void Serve(params string[] addresses)
    {
        // Up to five ports are tried. The filter lets attempts 1 to 4 retry, and a failure on the
        // fifth leaves the method as an exception.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                foreach (var address in addresses) _servers[address] = new RelayTestServer(address, _port);
                return;
            }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < 5)
            {
                // Some addresses may already be bound to the old port. All servers must share one
                // port, so these are closed and the whole set is started again.
                foreach (var server in _servers.Values) server.Dispose();
                _servers.Clear();
                _port = FreePort.Next();
                GameBuildSettings.Instance._relayTestPort = _port;
            }
        }
    }

    /// <summary>
    /// Routes 3 and 7 have the same host, so both give the same server.
    /// </summary>
    private RelayTestServer Server(int route, bool byAddress = false) => _servers[byAddress ? Addresses[route] : Names[route]];

    /// <summary>Shows the chooser and listens to the results beside it.</summary>
    private void Show(Action<int>? ok = null)
    {
        _dialog.Show(ok);
        // The dialog sets its callback in Show, so it can be wrapped only afterwards, and before
        // any frame delivers a result. The dialog's own callback is still called, so the rows keep
        // updating.
        var shown = NATUtil.refreshCallback!;
        NATUtil.refreshCallback = (route, delay) =>
        {
            _results.Add((route, delay));
            shown(route, delay);
        };
    }

    /// <summary>
    /// Runs the engine until the condition holds, for events that depend on sockets rather than on
    /// the manual clock.
    /// </summary>
    private void WaitReal(Func<bool> condition, string what) => _ui.engine.RunUntilReal(condition, what: what);

    /// <summary>
    /// The count is the total since the server started, not the number of new requests.
    /// </summary>
    private void Arrivals(RelayTestServer server, int count) =>
        WaitReal(() => server.arrived.Count >= count, $"{count} request(s) at {server.address}");

    /// <summary>Moves the clock to <paramref name="seconds"/> after the start, answers the route's waiting request and waits for its result.</summary>
    private void AnswerAt(double seconds, RelayTestServer server, int status = 200)
    {
        // Advance takes a step, not a target: from 0.6 to 1.1 it moves 0.5. Calls must therefore
        // come in rising order of time.
        _ui.engine.clock.Advance(seconds - _ui.engine.clock.now);
        // Counted before the answer goes out, so a quick result cannot be missed.
        var before = _results.Count;
        server.Answer(status);
        WaitReal(() => _results.Count > before, $"the result of {server.address}");
    }

    private string Quality(int route) => _dialog.stateSprites[route]!.spriteName;

    /// <summary>
    /// The default of -1 marks a route with nothing stored, as no measured delay is negative.
    /// </summary>
    private static float Stored(int route) => Preferences.GetFloat("natspec:" + Names[route], -1);

    [Fact]
    public void Each_route_shows_and_stores_half_its_two_request_time_failures_count_100_and_route_7_reports_as_route_3()
    {
        // Route 4 has no server: its requests are refused.
        Serve(Names.Where((_, i) => i != 4).Distinct().ToArray());
        // 0.5 lies within the limit of 0.55 for the best sprite, so row 0 starts as "spr_net_3".
        Preferences.SetFloat("natspec:" + Names[0], 0.5f);

        Show();

        // The stored delays show at once: route 0's 0.5 s, 100 for the others (route 7 reads route 3's).
        Assert.Equal(["spr_net_3", "spr_net_1", "spr_net_1", "spr_net_1", "spr_net_1", "spr_net_1", "spr_net_1", "spr_net_1", "spr_net_1"],
            Enumerable.Range(0, 9).Select(Quality));
        foreach (var route in new[] { 0, 1, 2, 5, 6, 8 }) Arrivals(Server(route), 1);
        // Two requests arrive here because route 7 asks the same server.
        Arrivals(Server(3), 2);
        WaitReal(() => _results.Contains((4, 100f)), "the refused route's result");

        // A failed first request ends the route at once with 100, so route 1 is not among the
        // second requests awaited below.
        Server(1).Answer(500);
        // The first requests are answered while the clock stands at the start, so all the time
        // measured comes from the second ones. Server 3 is listed twice, for routes 3 and 7.
        foreach (var route in new[] { 0, 2, 3, 3, 5, 6, 8 }) Server(route).Answer();
        foreach (var route in new[] { 0, 2, 5, 6, 8 }) Arrivals(Server(route), 2);
        Arrivals(Server(3), 4);
        WaitReal(() => _results.Contains((1, 100f)), "the failed first request's result");

        // The delay is half the total time: 0.6 s gives 0.3 here, and 1.1 s gives 0.55 for route
        // 2.
        AnswerAt(0.6, Server(0));
        AnswerAt(1.1, Server(2));
        AnswerAt(1.2, Server(6));
        AnswerAt(1.6, Server(8));
        // Routes 3 and 7 both wait at this server, and each answer ends one of them. Both report
        // as route 3, with 0.81 and then 0.85, and the later value is the one stored.
        AnswerAt(1.62, Server(3));
        AnswerAt(1.7, Server(3));
        // The time does not count when the second request fails: the result is 100, not 0.9.
        AnswerAt(1.8, Server(5), status: 500);

        Assert.Equal([(4, 100f), (1, 100f), (0, 0.3f), (2, 0.55f), (6, 0.6f), (8, 0.8f), (3, 0.81f), (3, 0.85f), (5, 100f)], _results);
        Assert.Equal([0.3f, 100f, 0.55f, 0.85f, 100f, 100f, 0.6f, 0.85f, 0.8f], Enumerable.Range(0, 9).Select(Stored));
        Assert.Equal(Stored(3), NATUtil.GetDelaySpec(7));
        Assert.Equal(["spr_net_3", "spr_net_1", "spr_net_3", "spr_net_1", "spr_net_1", "spr_net_1", "spr_net_2", "spr_net_1", "spr_net_2"],
            Enumerable.Range(0, 9).Select(Quality));
    }

    [Fact]
    public void The_chooser_fades_in_selects_the_stored_route_and_remembers_the_one_chosen_with_OK()
    {
        Preferences.SetInt(LoginNATDialog.ChosenRouteKey, 3);
        LocalizeLabel.SetText("base_node_korea", "Korea");
        LocalizeLabel.SetText("base_confirm", "Confirm");

        _dialog.ShowAndRememberChoice();
        _ui.engine.Step();
        Assert.Equal("Confirm", _dialog.btnOKObj!.GetComponentInChildren<UILabel>()!.text);

        var panel = _dialog.GetComponent<UIPanel>()!;
        Assert.True(_dialog.sceneObject.activeSelf);
        Assert.Equal(0f, panel.alpha);
        // The fade is about half done after 0.15 s and must be complete by 0.35 s.
        _ui.engine.clock.Advance(0.15);
        _ui.engine.Step();
        Assert.InRange(panel.alpha, 0.4f, 0.6f);
        _ui.engine.clock.Advance(0.2);
        _ui.engine.Step();
        Assert.Equal(1f, panel.alpha);

        Assert.Equal("Korea", _dialog.routeObjs[5].transform.Find("Name")!.sceneObject.GetComponent<UILabel>()!.text);
        Assert.Equal(3, _dialog.selectedIndex);
        Assert.Equal([false, false, false, true, false, false, false, false, false], _dialog.onObjs.Select(o => o!.activeSelf));

        // A click moves the selection and its mark, but the stored choice stays at 3 until OK is
        // pressed.
        _ui.Click(_dialog.routeObjs[6]);
        Assert.Equal(6, _dialog.selectedIndex);
        Assert.Equal([6], _dialog.onObjs.Select((o, i) => (o!.activeSelf, i)).Where(x => x.activeSelf).Select(x => x.i));
        Assert.Equal(3, Preferences.GetInt(LoginNATDialog.ChosenRouteKey));

        _ui.Click(_dialog.btnOKObj!);
        Assert.Equal(6, Preferences.GetInt(LoginNATDialog.ChosenRouteKey));
        Assert.False(_dialog.sceneObject.activeSelf);
        // Closing removes the callback, which cuts off the results of requests still under way.
        Assert.Null(NATUtil.refreshCallback);
    }

    [Fact]
    public void Results_arriving_after_the_chooser_has_closed_are_neither_shown_nor_stored()
    {
        Serve(Names.Distinct().ToArray());
        // 0.7 gives "spr_net_2", a value that a late result would visibly replace.
        Preferences.SetFloat("natspec:" + Names[0], 0.7f);
        int? chosen = null;
        Show(index => chosen = index);
        // The requests must have reached the servers before the chooser closes, or nothing would
        // be left to arrive late.
        foreach (var server in _servers.Values) Arrivals(server, server.address == Names[3] ? 2 : 1);

        _ui.engine.Step();
        _ui.Click(_dialog.btnOKObj!);
        // No choice was stored in this test, so route 0 is selected and OK hands its index to the
        // callback.
        Assert.Equal(0, chosen);
        Assert.False(_dialog.sceneObject.activeSelf);

        // Every first request succeeds, so every route asks again; the second answers arrive too.
        foreach (var server in _servers.Values) for (var i = 0; i < (server.address == Names[3] ? 4 : 2); i++) server.Answer();
        _ui.engine.clock.Advance(0.2);
        // No result is reported after closing, so there is none to wait for. The emptied object
        // list is the sign that the requests have finished.
        WaitReal(() => DontDestroyObject.objects.Count == 0, "every request to report");

        Assert.Empty(_results);
        Assert.Equal(0.7f, Stored(0));
        Assert.All(Enumerable.Range(1, 8), route => Assert.False(Preferences.HasKey("natspec:" + Names[route])));
        Assert.Equal("spr_net_2", Quality(0));
    }

    [Fact]
    public void With_useIP_the_routes_are_timed_by_address_but_route_2_still_by_its_host_name()
    {
        Serve(Addresses.Distinct().ToArray());
        // The servers queue these answers, so each request is answered as soon as it arrives.
        // Server 3 needs four, two each for routes 3 and 7.
        foreach (var server in _servers.Values) for (var i = 0; i < (server.address == Addresses[3] ? 4 : 2); i++) server.Answer();
        NATUtil.useIP = true;

        Show();
        WaitReal(() => _results.Count == 9, "nine results");

        // No time has passed on the clock, so every route that answered measured 0.
        Assert.Equal([0, 1, 2, 3, 3, 4, 5, 6, 8], _results.Select(r => r.route).Order());
        Assert.All(_results, r => Assert.Equal(0f, r.delay));
        Assert.Equal(2, Server(2, byAddress: true).arrived.Count);
        Assert.All(_servers.Values, s => Assert.All(s.arrived, line => Assert.StartsWith("GET /test ", line, StringComparison.Ordinal)));
        Assert.Equal(0f, Stored(2));
    }

    /// <summary>
    /// The limits belong to the better class: 0.55 still gives 3 and 0.8 still gives 2, while a
    /// value just above either drops one class.
    /// </summary>
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(0.55f, 3)]
    [InlineData(0.5501f, 2)]
    [InlineData(0.8f, 2)]
    [InlineData(0.8001f, 1)]
    [InlineData(100f, 1)]
    public void The_quality_sprite_follows_the_delay_thresholds(float delay, int quality)
    {
        Show();
        _dialog.RefreshDelay(4, delay);
        Assert.Equal(quality, LoginNATDialog.QualityOf(delay));
        Assert.Equal("spr_net_" + quality, Quality(4));
        // The sprite name must also exist in the atlas, or the row would have a name and no
        // picture.
        Assert.NotNull(_dialog.stateSprites[4]!.GetAtlasSprite());
    }

    [Fact]
    public void A_shorter_list_of_route_names_written_by_a_script_leaves_the_other_rows_unnamed()
    {
        // One name for nine routes: row 0 gets its text, and the rows past the end of the list
        // must stay empty without an exception.
        NATUtil.specUrlName = ["base_node_china"];
        Show();
        string Name(int route) => _dialog.routeObjs[route].transform.Find("Name")!.sceneObject.GetComponent<UILabel>()!.text;
        Assert.Equal(LocalizeLabel.GetText("base_node_china"), Name(0));
        Assert.Equal("", Name(1));
        // The last row has its sprite too, so the short list did not stop the setup halfway.
        Assert.Equal("spr_net_1", Quality(8));
    }
}
