using NetEngine;
using System.Reflection;
using Rampart.App.Scenes;
using Rampart.Engine;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Rendering;
using Rampart.Engine.Scenes;
using Rampart.Engine.Storage;
using Rampart.Engine.Text;
using Rampart.Engine.Timing;
using Rampart.DevServer;
using Rampart.DevServer.AccountServer;
using Rampart.DevServer.GameServer;
using Rampart.Shell.startup;
using Rampart.UI;

namespace Rampart.App;

/// <summary>Wires the backend, the engine and the scenes from the command line, and runs the frame loop.</summary>
internal static class AppHost
{
    public const string Title = "Dusk Rampart";

    /// <summary>Where the build puts the bundle tool's output for the embedded dev server.</summary>
    public const string DemoContentFolder = "devcontent";

    /// <summary>The development account server's port of the build settings; kept from run to run so the bundle cache stays valid.</summary>
    private const int DevServerPort = 9245;

    public const string DefaultScene = StartupScreen.SceneName;

    public static string Version =>
        typeof(AppHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine($"rampart: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        Fonts.overridePath = options.font;
        UIComponents.Register();
        var backend = BackendChooser.Choose(options, stderr);
        using var engine = EngineHost.Start(new EngineOptions
        {
            backend = backend,
            clock = new SystemClock(),
            dataPath = options.dataDir ?? DefaultDataPath(),
            appVersion = Version,
            logToStderr = true,
        });
        backend.window.title = Title;
        ConsoleLog.Log($"{Title} {Version} on the {backend.name} backend, data in {engine.dataPath}");
        // The network engine's runner knows the main thread from here on, so work posted from it is refused.
        MainThreadRunner.InitilizeInstance();

        // Before anything asks for bundles: the cache checks manifests against the build's key.
        if (StartBundleCache(engine.dataPath, GameBuildSettings.bundleCacheSettings, stderr) is not { } bundleCache) return 1;
        engine.AddService(bundleCache);
        RegisterScenes();
        var scene = options.scene ?? DefaultScene;
        if (!SceneManager.IsRegistered(scene))
        {
            stderr.WriteLine($"rampart: unknown scene '{scene}'");
            return 2;
        }
        using var gameServer = options.server is null ? new GameSessionServer { recordFrames = false } : null;
        using var devServer = gameServer is null ? null : StartDevServer(options, gameServer.port, stderr);
        if (options.server is null && devServer is null) return 1;
        PointAccountServerAt(options.server ?? devServer!.baseUrl);
        if (options.acceptTerms) Preferences.SetInt(CNLoading.AgreePolicyKey, 1);
        // The app's scripts always come from the script bundles the startup update brought.
        VersionUpdater.bundleMode = true;
        SceneManager.LoadScene(scene);

        var exitCode = 0;
        engine.Run(options.EffectiveFrames, afterFrame: () =>
        {
            if (options.screenshotPath is { } path && Time.frameCount == options.EffectiveScreenshotFrame)
                exitCode = SaveScreenshot(engine.backend.renderer, path, stderr) ? exitCode : 1;
        });
        return exitCode;
    }

    private static void RegisterScenes()
    {
        SceneManager.Register("Boot", BootScene.Build);
        SceneManager.Register("Gallery", GalleryScene.Build);
        SceneManager.Register(RouteChooserScene.Name, RouteChooserScene.Build);
        SceneManager.Register(StartupScreen.SceneName, StartupScreen.Build);
        SceneManager.Register(GameScene.Name, GameScene.Build);
    }

    /// <summary>The bundle cache for the build's settings; null, with the fault said in one line, when its manifest key is unusable.</summary>
    internal static BundleCache? StartBundleCache(string dataPath, BundleCacheSettings settings, TextWriter stderr)
    {
        try
        {
            return new BundleCache(dataPath, settings);
        }
        catch (ArgumentException ex)
        {
            stderr.WriteLine($"rampart: the build setting {GameBuildSettings.ManifestPublicKeySetting} in '{GameBuildSettings.TemplatePath}' is not usable: {ex.Message}");
            return null;
        }
    }

    /// <summary>The embedded account and content server on loopback, serving the demo content built next to the app and listing the game server.</summary>
    private static DevServer.DevServer? StartDevServer(AppOptions options, int gameServerPort, TextWriter stderr)
    {
        DevServer.DevServer? server = null;
        var settings = new DevServerOptions
        {
            contentDir = Path.Combine(AppContext.BaseDirectory, DemoContentFolder),
            appVersion = Version,
            gameServers = [new GameServerEntry(1, "Local", "127.0.0.1", gameServerPort, defaultServer: true)],
            port = DevServerPort,
        };
        try
        {
            try
            {
                server = DevServer.DevServer.Start(settings);
            }
            catch (IOException ex) when (Directory.Exists(settings.contentDir))
            {
                // Bundles are cached by URL, so a port that changes from run to run downloads them all again.
                ConsoleLog.Warning($"dev server: port {DevServerPort} is taken ({ex.Message}); using a free port, so cached bundles are fetched again");
                server = DevServer.DevServer.Start(settings with { port = 0 });
            }
            foreach (var (name, value) in options.devSwitches) server.switches.Set(name, value);
            ConsoleLog.Log($"dev server: account server at {server.baseUrl}, content at {server.contentUrl}, game server on port {gameServerPort}");
            return server;
        }
        catch (ArgumentException ex)
        {
            stderr.WriteLine($"rampart: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            stderr.WriteLine($"rampart: the embedded dev server did not start: {ex.Message}");
        }
        server?.Dispose();
        return null;
    }

    // The build is a development build: its account server is the dev server, or the one --server names.
    private static void PointAccountServerAt(string baseUrl)
    {
        WebURLUtil.serverURLAndroidDev = baseUrl;
        WebURLUtil.serverURLIOSDev = baseUrl;
    }

    private static bool SaveScreenshot(IRenderer renderer, string path, TextWriter stderr)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (renderer.TrySaveScreenshot(full, out var reason))
        {
            ConsoleLog.Log($"screenshot saved to {full}");
            return true;
        }
        stderr.WriteLine($"rampart: screenshot not saved to {full}: {reason}");
        return false;
    }

    /// <summary>A per-user folder: ~/.local/share/Rampart on Linux, %LOCALAPPDATA%\Rampart on Windows.</summary>
    public static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Rampart");
}
