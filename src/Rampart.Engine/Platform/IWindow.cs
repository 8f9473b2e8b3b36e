namespace Rampart.Engine.Platform;

/// <summary>The surface the game is shown on: its size in pixels and whether the user asked to close it.</summary>
public interface IWindow
{
    int width { get; }
    int height { get; }
    bool closeRequested { get; }
    bool focused { get; }
    string title { get; set; }
}
