using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Rampart.Desktop.Tests;

/// <summary>
/// Opens a real window for a test, or tells the test to return early when no display is reachable (CI runs the
/// tests under xvfb-run, so they run there). Sound goes to ALSA's null device.
/// </summary>
internal static partial class WindowSession
{
    private static bool s_soundSilenced;

    public static WindowBackend? TryOpen(ITestOutputHelper output, int width = 320, int height = 200)
    {
        if (!DisplayProbe.TryOpen(out var reason))
        {
            output.WriteLine($"skipped: {reason}");
            return null;
        }
        SilenceSound();
        return new WindowBackend(width, height, "Rampart desktop test");
    }

    // ALSA reads its configuration once, on the first open, from the process environment (not .NET's copy of it).
    private static void SilenceSound()
    {
        if (s_soundSilenced) return;
        s_soundSilenced = true;
        setenv("ALSA_CONFIG_PATH", Path.Combine(AppContext.BaseDirectory, "alsa-null.conf"), 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
