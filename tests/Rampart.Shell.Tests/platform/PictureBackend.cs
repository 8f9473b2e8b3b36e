/*
 * Wraps another backend and replaces its renderer, so that a saved screenshot can be compared with
 * known bytes. Drawing does nothing, and disposing the wrapper disposes the inner backend too.
 */
using Rampart.Engine.Audio;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;

namespace Rampart.Shell.Tests.platform;

/// <summary>The headless backend with a renderer whose captured frame is a fixed PNG file.</summary>
public sealed class PictureBackend(IBackend inner) : IBackend
{
    public static readonly byte[] Picture = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];

    public string name => "picture";
    public IWindow window => inner.window;
    public IRenderer renderer { get; } = new PictureRenderer();
    public IInputSource input => inner.input;
    public IAudioDevice audio => inner.audio;
    public bool pacesFrames => false;

    public void Dispose() => inner.Dispose();

    private sealed class PictureRenderer : IRenderer
    {
        public void Present(DrawList list) { }

        public bool TrySaveScreenshot(string path, out string error)
        {
            // An unwritable path throws from here; the method does not turn that into a false
            // result with an error text.
            File.WriteAllBytes(path, Picture);
            error = "";
            return true;
        }
    }
}
