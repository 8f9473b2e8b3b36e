using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Rampart.DevServer.AccountServer;
using Rampart.DevServer.ContentServer;
using Rampart.DevServer.GameServer;
using Rampart.DevServer.ScoreBoard;

namespace Rampart.DevServer;

/// <summary>
/// The account server and the content server of local development, on one Kestrel listener bound to 127.0.0.1.
/// The account server's paths hang off <see cref="baseUrl"/>, the content under <see cref="contentUrl"/>.
/// </summary>
public sealed class DevServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly ScoreStore _scores;
    // The folder of a score board kept only while the server runs; null when it is kept for good.
    private readonly string? _scoreFolder;

    private DevServer(WebApplication app, ScoreStore scores, string? scoreFolder, DevSwitches switches, RecentLog requests, RecentLog exceptionUploads)
    {
        _app = app;
        _scores = scores;
        _scoreFolder = scoreFolder;
        this.switches = switches;
        this.requests = requests;
        this.exceptionUploads = exceptionUploads;
    }

    /// <summary>The account server's base URL, ending in "/": "http://127.0.0.1:PORT/".</summary>
    public string baseUrl { get; private set; } = "";

    /// <summary>The content server's base URL, ending in "/".</summary>
    public string contentUrl => baseUrl + ContentEndpoints.PathPrefix.TrimStart('/') + "/";

    /// <summary>The score board: POST a form to submit a score, GET the top ten.</summary>
    public string scoreBoardUrl => baseUrl + ScoreEndpoints.Path.TrimStart('/');

    /// <summary>The game server's counters as JSON (GET).</summary>
    public string statusUrl => baseUrl + StatusEndpoint.Path.TrimStart('/');

    /// <summary>The score board's SQLite file.</summary>
    public string scoreBoardFile => _scores.path;

    /// <summary>Whether the score board's file goes when the server stops (no data folder and no file were given).</summary>
    public bool scoreBoardIsTemporary => _scoreFolder is not null;

    /// <summary>What was wrong with the score board's file when it was opened (it was moved aside); null when nothing was.</summary>
    public string? scoreBoardWarning => _scores.warning;

    public int port { get; private set; }
    public DevSwitches switches { get; }

    /// <summary>Every request seen, as "METHOD /path".</summary>
    public RecentLog requests { get; }

    /// <summary>The PEM public key the served manifests are signed with; null when they are not signed.</summary>
    public string? manifestPublicKeyPem { get; private set; }

    /// <summary>The file holding <see cref="manifestPublicKeyPem"/>; null when the manifests are not signed.</summary>
    public string? manifestKeyPath { get; private set; }

    /// <summary>The bodies posted to "exceptionUpload".</summary>
    public RecentLog exceptionUploads { get; }

    /// <summary>Starts the servers and waits until they listen; for hosts that start it before their frame loop.</summary>
    public static DevServer Start(DevServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    public static async Task<DevServer> StartAsync(DevServerOptions options)
    {
        if (!Directory.Exists(options.contentDir))
            throw new DirectoryNotFoundException($"dev server content folder '{options.contentDir}' does not exist; build it with the bundle tool first");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.port));
        // Held-back replies must not hold up the app's exit or a test's end.
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(1));
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();

        var switches = new DevSwitches();
        var requests = new RecentLog();
        var uploads = new RecentLog();
        var scoreFolder = options.scoreBoardFile is null && options.dataDir is null ? Path.Combine(Path.GetTempPath(), $"rampart-scores-{Guid.NewGuid():N}") : null;
        ScoreStore scores;
        try
        {
            scores = ScoreStore.Open(options.scoreBoardFile ?? Path.Combine(options.dataDir ?? scoreFolder!, ScoreStore.FileName));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var server = new DevServer(app, scores, scoreFolder, switches, requests, uploads);
        try
        {
            app.Use((context, next) =>
            {
                requests.Add(context.Request.Method + " " + context.Request.Path);
                return next(context);
            });
            string? signedDir = null;
            if (options.dataDir is { } dataDir)
            {
                (signedDir, server.manifestPublicKeyPem) = ContentSigner.Sign(options.contentDir, dataDir);
                server.manifestKeyPath = Path.Combine(dataDir, ContentSigner.PublicKeyFile);
            }
            ContentEndpoints.Map(app, options.contentDir, signedDir, switches, options.time);
            var records = new BundleRecords(options.contentDir, () => server.contentUrl);
            AccountEndpoints.Map(app, new AccountReplies(options, switches, records), switches, uploads);
            ScoreEndpoints.Map(app, scores);
            StatusEndpoint.Map(app, options.gameCounters);
            await app.StartAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.port = new Uri(address).Port;
        server.baseUrl = $"http://127.0.0.1:{server.port}/";
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _scores.Dispose();
        if (_scoreFolder is not null)
        {
            try { Directory.Delete(_scoreFolder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Stops the listener; for owners without an async path (the app's exit).</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
