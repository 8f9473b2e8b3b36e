using System.Runtime.InteropServices;

namespace Rampart.Desktop.Tests;

/// <summary>
/// Sends keyboard and pointer events to the X server through the XTEST extension, as a user at the virtual
/// screen would: the window under test receives them like any other input.
/// </summary>
internal sealed partial class FakeX11Input : IDisposable
{
    public const uint KeyA = 0x61, KeyBackSpace = 0xff08, KeyLeft = 0xff51, KeyRight = 0xff53, KeyShiftL = 0xffe1;

    private readonly nint _display;

    private FakeX11Input(nint display) => _display = display;

    /// <summary>Null with the reason when the display or the XTEST library is not there.</summary>
    public static FakeX11Input? TryOpen(out string reason)
    {
        try
        {
            var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
            if (display == 0)
            {
                reason = "the display cannot be opened";
                return null;
            }
            XTestFakeMotionEvent(display, -1, 0, 0, 0);
            reason = "";
            return new FakeX11Input(display);
        }
        catch (DllNotFoundException ex)
        {
            reason = $"no XTEST library: {ex.Message.Split('\n')[0]}";
            return null;
        }
    }

    public void Key(uint keysym, bool down)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void MovePointer(int screenX, int screenY)
    {
        XTestFakeMotionEvent(_display, -1, screenX, screenY, 0);
        XFlush(_display);
    }

    /// <summary>Button 1 left, 2 middle, 3 right, 4 and 5 the wheel up and down.</summary>
    public void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
