using Rampart.Desktop;
using Rampart.Engine.Headless;
using Rampart.Engine.Rendering;

namespace Rampart.App;

/// <summary>Picks the window backend when a display is reachable, else the headless one.</summary>
internal static class BackendChooser
{
    public static IBackend Choose(AppOptions options, TextWriter stderr)
    {
        if (options.headless) return new HeadlessBackend(options.width, options.height);
        // raylib ends the process when it cannot reach a display, so ask the display first.
        if (!DisplayProbe.TryOpen(out var reason))
        {
            stderr.WriteLine($"rampart: {reason}; running headless");
            return new HeadlessBackend(options.width, options.height);
        }
        try
        {
            return new WindowBackend(options.width, options.height, AppHost.Title);
        }
        catch (InvalidOperationException ex)
        {
            // A display without the OpenGL the window needs.
            stderr.WriteLine($"rampart: {ex.Message}; running headless");
            return new HeadlessBackend(options.width, options.height);
        }
    }
}
