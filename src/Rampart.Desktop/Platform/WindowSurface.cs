using Raylib_cs;
using Rampart.Engine.Platform;

namespace Rampart.Desktop.Platform;

/// <summary>The raylib window as the engine sees it: size in screen pixels, focus, close request, title.</summary>
internal sealed class WindowSurface(string title) : IWindow
{
    private string _title = title;

    public int width => Raylib.GetScreenWidth();
    public int height => Raylib.GetScreenHeight();
    public bool closeRequested => Raylib.WindowShouldClose();
    public bool focused => Raylib.IsWindowFocused();
    public float dpi => 96f * Raylib.GetWindowScaleDPI().X;

    public string title
    {
        get => _title;
        set
        {
            _title = value;
            Raylib.SetWindowTitle(value);
        }
    }
}
