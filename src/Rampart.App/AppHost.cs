using System.Reflection;
using Rampart.App.Scenes;
using Rampart.Engine;
using Rampart.Engine.Logging;
using Rampart.Engine.Rendering;
using Rampart.Engine.Scenes;
using Rampart.Engine.Text;
using Rampart.Engine.Timing;
using Rampart.UI;

namespace Rampart.App;

/// <summary>Wires the backend, the engine and the scenes from the command line, and runs the frame loop.</summary>
internal static class AppHost
{
    public const string Title = "Dusk Rampart";
    public const string DefaultScene = "Boot";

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

        RegisterScenes();
        var scene = options.scene ?? DefaultScene;
        if (!SceneManager.IsRegistered(scene))
        {
            stderr.WriteLine($"rampart: unknown scene '{scene}'");
            return 2;
        }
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
        SceneManager.Register(DefaultScene, BootScene.Build);
        SceneManager.Register("Gallery", GalleryScene.Build);
        SceneManager.Register(RouteChooserScene.Name, RouteChooserScene.Build);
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
