using Rampart.Engine.Audio;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Headless;

/// <summary>The backend of tests and <c>--headless</c> runs: a window of a fixed size, no pixels, no sound.</summary>
public sealed class HeadlessBackend(int width = 1280, int height = 720) : IBackend
{
    private readonly HeadlessWindow _window = new(width, height);

    public string name => "headless";
    public IWindow window => _window;
    public HeadlessRenderer renderer { get; } = new();
    IRenderer IBackend.renderer => renderer;
    public HeadlessInput input { get; } = new();
    IInputSource IBackend.input => input;
    public IAudioDevice audio { get; } = new SilentAudioDevice();
    public bool pacesFrames => false;

    /// <summary>Changes the simulated window size (as a user resizing the window would).</summary>
    public void Resize(int newWidth, int newHeight) => _window.Resize(newWidth, newHeight);

    /// <summary>Simulates the user closing the window.</summary>
    public void RequestClose() => _window.closeRequested = true;

    public void Dispose() { }

    private sealed class HeadlessWindow(int width, int height) : IWindow
    {
        public int width { get; private set; } = width;
        public int height { get; private set; } = height;
        public bool closeRequested { get; set; }
        public bool focused => true;
        public string title { get; set; } = "";

        public void Resize(int w, int h)
        {
            if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"window size {w}x{h} is not positive");
            width = w;
            height = h;
        }
    }
}
