using System.Runtime.InteropServices;

namespace Rampart.Desktop;

/// <summary>
/// Tells whether a window can be opened, without touching raylib: raylib's window creation ends the process
/// when no display is reachable, so the app asks here first and runs headless when the answer is no.
/// </summary>
public static partial class DisplayProbe
{
    private const string LibX11 = "libX11.so.6";
    private static readonly Dictionary<string, nint> Held = [];

    /// <summary>True when the X display named by DISPLAY opens; otherwise false with the reason in one line.</summary>
    public static bool TryOpen(out string reason) => TryOpen(Environment.GetEnvironmentVariable("DISPLAY"), out reason);

    internal static bool TryOpen(string? display, out string reason)
    {
        // Elsewhere the window system is always there and raylib reports failures without exiting.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return true;
        }
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set (run under xvfb-run for a virtual screen)";
            return false;
        }
        lock (Held)
        {
            if (Held.ContainsKey(display))
            {
                reason = "";
                return true;
            }
            return TryConnect(display, out reason);
        }
    }

    private static bool TryConnect(string display, out string reason)
    {
        nint handle;
        try
        {
            handle = XOpenDisplay(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"no display: {LibX11} could not be loaded ({ex.Message.Split('\n')[0]}); install libx11-6";
            return false;
        }
        if (handle == 0)
        {
            reason = $"no display: the X display '{display}' cannot be opened";
            return false;
        }
        // Without GLX no OpenGL context can be made, and raylib crashes trying.
        if (XQueryExtension(handle, "GLX", out _, out _, out _) == 0)
        {
            XCloseDisplay(handle);
            reason = $"no display: the X display '{display}' has no OpenGL (GLX extension)";
            return false;
        }
        // Kept open: an X server resets when its last client leaves (Xvfb by default does), and a window
        // opened during the reset fails, which raylib answers by ending the process.
        Held[display] = handle;
        reason = "";
        return true;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);
}
