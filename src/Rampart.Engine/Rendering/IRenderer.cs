namespace Rampart.Engine.Rendering;

/// <summary>Draws a finished frame and captures it.</summary>
public interface IRenderer
{
    /// <summary>Draws the list and shows it.</summary>
    void Present(DrawList list);

    /// <summary>Writes the last presented frame as a PNG file; false with a reason when it cannot.</summary>
    bool TrySaveScreenshot(string path, out string error);
}
