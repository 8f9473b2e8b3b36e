using Rampart.Engine.Headless;
using Rampart.Engine.Rendering;

namespace Rampart.App;

/// <summary>Picks the window backend when a display is reachable, else the headless one.</summary>
internal static class BackendChooser
{
    public static IBackend Choose(AppOptions options, TextWriter stderr)
    {
        if (options.headless) return new HeadlessBackend(options.width, options.height);
        // The window backend arrives with the desktop project; until then every run is headless.
        stderr.WriteLine("rampart: no window backend in this build; running headless");
        return new HeadlessBackend(options.width, options.height);
    }
}
