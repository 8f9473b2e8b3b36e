using System.Reflection;
using NetEngine;
using Rampart.App.Scenes;
using Rampart.DevServer;
using Rampart.Engine;
using Rampart.Engine.Bundles;
using Rampart.Engine.Headless;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Scenes;
using Rampart.Engine.Storage;
using Rampart.Engine.Text;
using Rampart.Engine.Timing;
using Rampart.Shell.script_host;
using Rampart.Shell.settings;
using Rampart.Shell.startup.screens;
using Rampart.Shell.startup.updater;
using Rampart.Shell;

namespace Rampart.App;

/// <summary>Wires the backend, the engine and the scenes from the command line, and runs the frame loop.</summary>
internal static class AppHost
{
    public const string Title = "Dusk Rampart";

    public const string DefaultScene = StartupScreen.SceneName;

    public static string version =>
        typeof(AppHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, ended: null);

    /// <summary>As <see cref="Run(IReadOnlyList{string}, TextWriter, TextWriter)"/>; <paramref name="ended"/> sees the engine after its last frame, before it shuts down.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Action<EngineHost>? ended)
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

        if (options.script is not null) return ScriptRunner.Run(options, stderr);

        Fonts.overridePath = options.font;
        ShellComponents.Register();
        // Started first: it runs on its own threads while the window and the engine start.
        var devServersStarting = options.server is null ? EmbeddedDevServers.Begin(options, DataPath(options), version) : null;
        var backend = BackendChooser.Choose(options, stderr);
        if (StartEngine(backend, options, logToStderr: true, stderr) is not { } started)
        {
            devServersStarting?.Abandon();
            return 1;
        }
        using var engine = started;
        backend.window.title = Title;
        ConsoleLog.Log($"{Title} {version} on the {backend.name} backend, data in {engine.dataPath}");
        // The network engine's runner knows the main thread from here on, so work posted from it is refused.
        MainThreadRunner.InitilizeInstance();

        RegisterScenes();
        var scene = options.scene ?? DefaultScene;
        if (!SceneManager.IsRegistered(scene))
        {
            stderr.WriteLine($"rampart: unknown scene '{scene}'");
            devServersStarting?.Abandon();
            return 2;
        }
        if (options.acceptTerms) Preferences.SetInt(CNLoading.AgreePolicyKey, 1);
        else if (backend is HeadlessBackend && scene == DefaultScene && Preferences.GetInt(CNLoading.AgreePolicyKey, 0) <= 0)
            stderr.WriteLine("rampart: the startup waits for the terms of service to be accepted, which takes a click in a window; run with --accept-terms to accept them and go on");
        // The app's scripts come from the script bundles the startup update brought, or from a game team's folder.
        VersionUpdater.bundleMode = true;
        GameSettings.botMode = options.bot;
        if (options.scriptsFolder is { } scripts && !ReadPluginsFrom(scripts, stderr))
        {
            devServersStarting?.Abandon();
            return 1;
        }
        // Built while the dev server may still be starting: no scene asks for bundles or a server before its first
        // frame.
        SceneManager.LoadScene(scene);

        using var devServers = devServersStarting?.Take(stderr);
        if (options.server is null && devServers is null) return 1;
        // Before the first frame, which may ask for bundles: the cache checks manifests against the embedded dev
        // server's key, which signs what it serves, or with --server against the build's key.
        var cacheSettings = devServers?.web.manifestPublicKeyPem is { } devKey
            ? GameBuildSettings.bundleCacheSettings with { manifestPublicKeyPem = devKey }
            : GameBuildSettings.bundleCacheSettings;
        if (StartBundleCache(engine.dataPath, cacheSettings, stderr) is not { } bundleCache) return 1;
        engine.AddService(bundleCache);
        PointAccountServerAt(options.server ?? devServers!.web.baseUrl);
        // Real servers come with real relays: their routes stay the build settings'.
        if (devServers is not null) LocalRelayRoutes.PointAt(devServers.relay);

        var exitCode = 0;
        var stats = options.statsPath is null ? null : new FrameStats();
        engine.Run(options.effectiveFrames, afterFrame: () =>
        {
            NativeHeap.AfterFrame(Time.frameCount, engine.lastStepSeconds);
            stats?.Record(engine);
            if (options.screenshotPath is { } path && Time.frameCount == options.effectiveScreenshotFrame)
                exitCode = SaveScreenshot(engine.backend.renderer, path, stderr) ? exitCode : 1;
        });
        if (stats is not null) exitCode = WriteStats(stats, options.statsPath!, stdout, stderr) ? exitCode : 1;
        ended?.Invoke(engine);
        return exitCode;
    }

    private static bool WriteStats(FrameStats stats, string path, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            stdout.WriteLine(stats.Write(path));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"rampart: the frame statistics cannot be written to '{path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Points the Lua manager at a folder of plugins, kept across scenes from now on; false when there is no such folder.</summary>
    private static bool ReadPluginsFrom(string folder, TextWriter stderr)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            stderr.WriteLine($"rampart: --scripts needs a folder of Lua plugins, and '{full}' is none");
            return false;
        }
        var manager = LuaManager.Instance;
        manager.pluginFolder = full;
        manager.scriptsFolder = full;
        SceneObject.KeepAcrossScenes(manager.sceneObject);
        ConsoleLog.Log($"Lua plugins from {full}, relaunched when a file there changes");
        return true;
    }

    /// <summary>The engine on the system clock and the data folder asked for; null, said in one line, when that folder cannot be used.</summary>
    internal static EngineHost? StartEngine(IBackend backend, AppOptions options, bool logToStderr, TextWriter stderr)
    {
        var dataPath = options.dataDir ?? DefaultDataPath();
        try
        {
            return EngineHost.Start(new EngineOptions
            {
                backend = backend,
                clock = new SystemClock(),
                dataPath = dataPath,
                appVersion = version,
                logToStderr = logToStderr,
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The engine creates the data folder and opens its log there: a path that is a file, or a folder
            // without write access, ends here.
            backend.Dispose();
            stderr.WriteLine($"rampart: the data folder '{Path.GetFullPath(dataPath)}' cannot be used: {ex.Message}");
            return null;
        }
    }

    private static void RegisterScenes()
    {
        SceneManager.Register("Boot", BootScene.Build);
        SceneManager.Register("Gallery", GalleryScene.Build);
        SceneManager.Register("Gallery2", GalleryScene.BuildSecondPage);
        SceneManager.Register(SkeletonsScene.Name, SkeletonsScene.Build);
        SceneManager.Register(RouteChooserScene.Name, RouteChooserScene.Build);
        SceneManager.Register(MovieScene.Name, MovieScene.Build);
        SceneManager.Register(ChatScene.Name, ChatScene.Build);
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

    // The build is a development build: its account server is the dev server, or the one --server names.
    private static void PointAccountServerAt(string baseUrl)
    {
        WebURLUtil.serverURLAndroidDev = baseUrl;
        WebURLUtil.serverURLIOSDev = baseUrl;
    }

    private static bool SaveScreenshot(IRenderer renderer, string path, TextWriter stderr)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"rampart: screenshot not saved to {full}: its folder cannot be made: {ex.Message}");
            return false;
        }
        if (renderer.TrySaveScreenshot(full, out var reason))
        {
            ConsoleLog.Log($"screenshot saved to {full}");
            return true;
        }
        stderr.WriteLine($"rampart: screenshot not saved to {full}: {reason}");
        return false;
    }

    /// <summary>The data folder asked for, else the default one, as the engine names it.</summary>
    private static string DataPath(AppOptions options) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.dataDir ?? DefaultDataPath()));

    /// <summary>A per-user folder: ~/.local/share/Rampart on Linux, %LOCALAPPDATA%\Rampart on Windows.</summary>
    /// <remarks>Not made here: the engine makes the data folder, and says in one line when it cannot.</remarks>
    public static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Rampart");
}
