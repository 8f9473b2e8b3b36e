using System.Net.Sockets;
using Rampart.DevServer.AccountServer;
using Rampart.DevServer.GameServer;
using Rampart.DevServer.Relay;

namespace Rampart.DevServer;

/// <summary>
/// The whole local stack of development: a game server, the account and content server that lists it as the
/// default server, and the relay hosts' test endpoint. The app's embedded servers and the stand-alone dev server
/// executable both start it here.
/// </summary>
public sealed class LocalServers : IDisposable
{
    /// <summary>Where the build puts the demo game's bundles, next to the executable that serves them.</summary>
    public const string DemoContentFolder = "devcontent";

    /// <summary>The game server's room every session is in from its logon: the game's lobby chat.</summary>
    public const int LobbyRoom = 1;

    private LocalServers(GameSessionServer game, DevServer web, RelayTestEndpoint relay)
    {
        this.game = game;
        this.web = web;
        this.relay = relay;
    }

    public GameSessionServer game { get; }

    /// <summary>The account server and the content server.</summary>
    public DevServer web { get; }

    /// <summary>The relay test endpoint that route timing asks, on several loopback addresses.</summary>
    public RelayTestEndpoint relay { get; }

    /// <summary>
    /// Starts the game server, then the account and content server listing it as the default server, then applies
    /// the switches, then the relay test endpoint. Throws <see cref="ArgumentException"/> for a bad switch and <see cref="IOException"/> for a
    /// missing content folder (<see cref="DirectoryNotFoundException"/>) or a taken port; nothing is left running then.
    /// </summary>
    public static LocalServers Start(LocalServersOptions options)
    {
        GameSessionServer game;
        try
        {
            game = new GameSessionServer(options.gamePort) { recordFrames = false, lobbyRoom = LobbyRoom };
        }
        catch (SocketException ex)
        {
            throw new IOException($"game server port {options.gamePort}: {ex.Message}", ex);
        }
        DevServer? web = null;
        try
        {
            web = DevServer.Start(new DevServerOptions
            {
                contentDir = options.contentDir,
                appVersion = options.appVersion,
                gameServers = [new GameServerEntry(1, "Local", "127.0.0.1", game.port, defaultServer: true)],
                port = options.accountPort,
                dataDir = options.dataDir,
                scoreBoardFile = options.scoreBoardFile,
                gameCounters = () => game.counters,
            });
            foreach (var (name, value) in options.switches) web.switches.Set(name, value);
            return new LocalServers(game, web, RelayTestEndpoint.Start(options.relayTestPort));
        }
        catch
        {
            web?.Dispose();
            game.Dispose();
            throw;
        }
    }

    /// <summary>Where each server listens, one line each.</summary>
    public IEnumerable<string> Describe() =>
    [
        $"account server: {web.baseUrl}",
        $"content server: {web.contentUrl}",
        $"game server: 127.0.0.1:{game.port}",
        $"relay test endpoint: http://{relay.addresses[0]}:{relay.port}{RelayTestEndpoint.TestPath}" +
            (relay.addresses.Count > 1 ? $", and on {string.Join(", ", relay.addresses.Skip(1))}" : ""),
        $"score board: {web.scoreBoardUrl} (kept in {web.scoreBoardFile}{(web.scoreBoardIsTemporary ? " until the server stops" : "")})",
        $"status: {web.statusUrl}",
        .. web.manifestKeyPath is { } key ? [$"manifests signed with the key whose public half is {key}"] : Array.Empty<string>(),
    ];

    /// <summary>What a server could set up only in part (relay addresses it could not bind, a score board file moved aside), one line each.</summary>
    public IEnumerable<string> warnings => new[] { relay.warning, web.scoreBoardWarning }.OfType<string>();

    public void Dispose()
    {
        relay.Dispose();
        web.Dispose();
        game.Dispose();
    }
}
