using Rampart.DevServer;
using Rampart.Engine.Logging;

namespace Rampart.App;

/// <summary>
/// The embedded game, account and content servers and the relay test endpoint on loopback, serving the demo
/// content built next to the app. Their start (a web host, the content's signatures, the score board's file) takes
/// about a tenth of a second, so it runs on a thread of its own while the window, the engine and the startup scene
/// are made, and the app takes the result before the first frame, which may talk to the servers.
/// </summary>
internal sealed class EmbeddedDevServers
{
    /// <summary>The development account server's port of the build settings; kept from run to run so the bundle cache stays valid.</summary>
    public const int AccountPort = 9245;

    /// <summary>The embedded dev server's own folder inside the app's data folder.</summary>
    public const string DataFolder = "devserver";

    private readonly Task<(LocalServers servers, string? portWarning)> _start;

    private EmbeddedDevServers(Task<(LocalServers, string?)> start) => _start = start;

    /// <summary>Starts the servers for the app's data folder <paramref name="dataPath"/> (made by the engine, or by the servers if they come first).</summary>
    public static EmbeddedDevServers Begin(AppOptions options, string dataPath, string appVersion)
    {
        var settings = new LocalServersOptions
        {
            contentDir = Path.Combine(AppContext.BaseDirectory, LocalServers.DemoContentFolder),
            // Its signing key lives with the app's data, never in the repository.
            dataDir = Path.Combine(dataPath, DataFolder),
            appVersion = appVersion,
            accountPort = AccountPort,
            switches = options.devSwitches,
        };
        return new EmbeddedDevServers(Task.Run(() =>
        {
            var started = Start(settings);
            _ = WarmUpAsync(started.servers.web.statusUrl);
            return started;
        }));
    }

    /// <summary>
    /// One request of the servers' own, answered while the app builds its startup screen: the first request a
    /// process sends and the first a web host answers pay for the first use of the web stack, most of a tenth of
    /// a second that the account server's first reply would otherwise wait for. Its outcome does not matter.
    /// </summary>
    private static async Task WarmUpAsync(string url)
    {
        try
        {
            using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(5) };
            using var reply = await client.GetAsync(url);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            // A server that cannot answer now says so to the app's own requests.
        }
    }

    private static (LocalServers servers, string? portWarning) Start(LocalServersOptions settings)
    {
        try
        {
            return (LocalServers.Start(settings), null);
        }
        catch (IOException ex) when (ex is not DirectoryNotFoundException)
        {
            // Bundles are cached by URL, so a port that changes from run to run downloads them all again.
            var warning = $"dev server: port {AccountPort} is taken ({ex.Message}); using a free port, so cached bundles are fetched again";
            return (LocalServers.Start(settings with { accountPort = 0 }), warning);
        }
    }

    /// <summary>Waits for the start and logs what it gave; null, with the fault said in one line, when the servers did not start.</summary>
    public LocalServers? Take(TextWriter stderr)
    {
        try
        {
            var (servers, portWarning) = Wait();
            if (portWarning is not null) ConsoleLog.Warning(portWarning);
            foreach (var warning in servers.warnings) ConsoleLog.Warning("dev server: " + warning);
            ConsoleLog.Log("dev server: " + string.Join(", ", servers.Describe()));
            return servers;
        }
        catch (ArgumentException ex)
        {
            stderr.WriteLine($"rampart: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            stderr.WriteLine($"rampart: the embedded dev server did not start: {ex.Message}");
        }
        return null;
    }

    /// <summary>Stops the servers once started, whatever the start gave: the app ends before using them.</summary>
    public void Abandon()
    {
        try
        {
            Wait().servers.Dispose();
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or InvalidDataException)
        {
            // Nothing was started, and the app is ending for another reason, which it says.
        }
    }

    // Before the first frame, or as the app ends without one: no frame waits here.
#pragma warning disable RS0030
    private (LocalServers servers, string? portWarning) Wait() => _start.GetAwaiter().GetResult();
#pragma warning restore RS0030
}
