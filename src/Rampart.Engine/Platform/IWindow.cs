namespace Rampart.Engine.Platform;

/// <summary>The surface the game is shown on: its size in pixels and whether the user asked to close it.</summary>
public interface IWindow
{
    int width { get; }
    int height { get; }
    bool closeRequested { get; }
    bool focused { get; }
    string title { get; set; }

    /// <summary>Dots per inch of the display the window is on; 96 unless the backend knows better.</summary>
    float dpi => 96f;
}
