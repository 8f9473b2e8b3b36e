using System.Net.Sockets;
using Rampart.DevServer.AccountServer;
using Rampart.DevServer.GameServer;

namespace Rampart.DevServer;

/// <summary>
/// The whole local stack of development: a game server, and the account and content server that lists it as the
/// default server. The app's embedded servers and the stand-alone dev server executable both start it here.
/// </summary>
public sealed class LocalServers : IDisposable
{
    /// <summary>Where the build puts the demo game's bundles, next to the executable that serves them.</summary>
    public const string DemoContentFolder = "devcontent";

    private LocalServers(GameSessionServer game, DevServer web)
    {
        this.game = game;
        this.web = web;
    }

    public GameSessionServer game { get; }

    /// <summary>The account server and the content server.</summary>
    public DevServer web { get; }

    /// <summary>
    /// Starts the game server, then the account and content server listing it as the default server, then applies
    /// the switches. Throws <see cref="ArgumentException"/> for a bad switch and <see cref="IOException"/> for a
    /// missing content folder (<see cref="DirectoryNotFoundException"/>) or a taken port; nothing is left running then.
    /// </summary>
    public static LocalServers Start(LocalServersOptions options)
    {
        GameSessionServer game;
        try
        {
            game = new GameSessionServer(options.gamePort) { recordFrames = false };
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
            });
            foreach (var (name, value) in options.switches) web.switches.Set(name, value);
            return new LocalServers(game, web);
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
    ];

    public void Dispose()
    {
        web.Dispose();
        game.Dispose();
    }
}
