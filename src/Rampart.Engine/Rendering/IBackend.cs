using Rampart.Engine.Audio;
using Rampart.Engine.Platform;

namespace Rampart.Engine.Rendering;

/// <summary>
/// What the engine needs from the machine: a window, a renderer, input and audio. The headless backend and
/// the window backend implement it and are chosen when the app starts.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Short name for logs ("headless", "window").</summary>
    string name { get; }

    IWindow window { get; }
    IRenderer renderer { get; }
    IInputSource input { get; }
    IAudioDevice audio { get; }

    /// <summary>True when the backend waits for the display's refresh itself; the loop then does not pace frames.</summary>
    bool pacesFrames { get; }
}
