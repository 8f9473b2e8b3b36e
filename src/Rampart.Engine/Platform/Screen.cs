namespace Rampart.Engine.Platform;

/// <summary>The size and density of the surface the game is drawn on, read from the backend's window.</summary>
public static class Screen
{
    private static IWindow Window => EngineHost.RequireCurrent().backend.window;

    /// <summary>Width in pixels.</summary>
    public static int width => Window.width;

    /// <summary>Height in pixels.</summary>
    public static int height => Window.height;

    /// <summary>Dots per inch of the display.</summary>
    public static float dpi => Window.dpi;
}
