using Raylib_cs;
using Rampart.Desktop.Audio;
using Rampart.Desktop.Platform;
using Rampart.Desktop.Rendering;
using Rampart.Engine.Audio;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;

namespace Rampart.Desktop;

/// <summary>
/// The backend of a real window on raylib: a resizable window, the draw-list renderer, keyboard, pointer and
/// clipboard input, and raylib's audio (silent when the machine has no sound output). raylib keeps one window
/// per process, so only one of these may be open at a time, on the thread that created it.
/// </summary>
public sealed class WindowBackend : IBackend
{
    private static bool s_open;

    private readonly WindowSurface _window;
    private readonly WindowRenderer _renderer = new();
    private readonly WindowInput _input = new();
    private readonly IAudioDevice _audio;
    private bool _disposed;

    /// <summary>Opens the window and the audio device.</summary>
    /// <exception cref="InvalidOperationException">No display is reachable (see <see cref="DisplayProbe"/>), or a window is already open.</exception>
    public WindowBackend(int width, int height, string title)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (s_open) throw new InvalidOperationException("a window is already open; raylib supports one window per process");
        // raylib ends the process when it cannot reach a display, so this must be known before the first call.
        if (!DisplayProbe.TryOpen(out var reason)) throw new InvalidOperationException(reason);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync: the engine paces frames to its target frame rate itself.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be created (no OpenGL 3.3 context?)");
        s_open = true;
        // Escape is a game key here, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _window = new WindowSurface(title);
        _audio = StreamAudioDevice.Open();
    }

    public string name => "window";
    public IWindow window => _window;
    public IRenderer renderer => _renderer;
    public IInputSource input => _input;
    public IAudioDevice audio => _audio;
    public bool pacesFrames => false;

    /// <summary>Textures currently held on the GPU.</summary>
    internal int uploadedTextureCount => _renderer.uploadedTextureCount;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        (_audio as IDisposable)?.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
        s_open = false;
    }
}
