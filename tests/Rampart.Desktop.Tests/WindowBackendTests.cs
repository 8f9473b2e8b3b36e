/*
 * Draws known shapes in a real window, saves the presented frame as an image and compares single
 * pixels with colours worked out by hand. The rendering tests hand a draw list straight to the
 * renderer, and a frame must be presented before a screenshot can succeed. The engine tests
 * instead give the backend to a host and let its steps draw from a registered source. One further
 * test plays voices on the sound device. Files go to temporary folders that are deleted
 * afterwards.
 */
using System.Diagnostics;
using Rampart.Desktop.Audio;
using Rampart.Engine;
using Rampart.Engine.Audio;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Testing;
using StbImageSharp;
using Xunit.Abstractions;

namespace Rampart.Desktop.Tests;

// Each test opens a real 320x200 window; without a display they return early and say so.
public sealed class WindowBackendTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Must equal the clear colour in Frame, which is these numbers divided by 255.
    /// </summary>
    private static readonly (byte r, byte g, byte b) Background = (26, 51, 77);
    private readonly string _folder = TempFolder.Create("rampart-window");

    public void Dispose() => TempFolder.Delete(_folder);

    /// <summary>
    /// Four RGBA texels, top row first: red and green, then blue and white. Smoothing is off so
    /// that each texel keeps a hard edge when enlarged and a sampled pixel has exactly one of the
    /// four colours.
    /// </summary>
    private static Texture Quadrants() => new(2, 2,
        [255, 0, 0, 255, 0, 255, 0, 255,
         0, 0, 255, 255, 255, 255, 255, 255], "quadrants") { smooth = false };

    private static DrawList Frame(Texture quadrants)
    {
        var list = new DrawList { clearColor = new Color(26 / 255f, 51 / 255f, 77 / 255f) };
        list.AddRect(Texture.white, new Rect(10, 10, 40, 40), Color.red);
        // Two texels across 80 pixels give 40 each: x 60 to 99 shows the left column and 100 to
        // 139 the right.
        list.AddRect(quadrants, new Rect(60, 10, 80, 80), Color.white);
        // Only the part inside the clip remains of the 120x120 square: x 180 to 219 and y 30 to
        // 69.
        list.AddRect(Texture.white, new Rect(160, 10, 120, 120), Color.green, clip: new Rect(180, 30, 40, 40));
        // Drawn right to left: its corners wind the other way round.
        list.AddRect(Texture.white, new Rect(310, 150, -20, 20), Color.yellow);
        return list;
    }

    /// <summary>
    /// Needs a frame presented beforehand; otherwise saving fails and the assertion shows the
    /// renderer's reason. Names should differ within a test, since all images share one folder.
    /// </summary>
    private ImageResult Screenshot(WindowBackend backend, string name)
    {
        var path = Path.Combine(_folder, name);
        Assert.True(backend.renderer.TrySaveScreenshot(path, out var error), error);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    private static (byte r, byte g, byte b) Pixel(ImageResult image, int x, int y)
    {
        // Rows lie one after another with four bytes a pixel, so (5, 5) in a 320 wide image starts
        // at (5 * 320 + 5) * 4 = 6420. Alpha is left out of the result.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [Fact]
    public void A_presented_draw_list_is_in_the_screenshot_with_textures_colours_and_clipping()
    {
        using var backend = WindowSession.TryOpen(output);
        if (backend is null) return;
        var quadrants = Quadrants();

        // Nothing has been presented yet, so the renderer has to refuse with a reason.
        Assert.False(backend.renderer.TrySaveScreenshot(Path.Combine(_folder, "early.png"), out var early));
        Assert.Contains("no frame", early);

        backend.renderer.Present(Frame(quadrants));
        var image = Screenshot(backend, "frame.png");

        Assert.Equal((320, 200), (image.Width, image.Height));
        Assert.Equal(Background, Pixel(image, 5, 5));
        Assert.Equal((255, 0, 0), Pixel(image, 30, 30));
        Assert.Equal((255, 0, 0), Pixel(image, 80, 30));
        Assert.Equal((0, 255, 0), Pixel(image, 120, 30));
        Assert.Equal((0, 0, 255), Pixel(image, 80, 70));
        Assert.Equal((255, 255, 255), Pixel(image, 120, 70));
        // The first and last pixels inside the clip are green, and their neighbours at 179 and 220
        // are not, which catches a clip that is off by one.
        Assert.Equal((0, 255, 0), Pixel(image, 180, 30));
        Assert.Equal((0, 255, 0), Pixel(image, 219, 69));
        Assert.Equal(Background, Pixel(image, 179, 50));
        Assert.Equal(Background, Pixel(image, 220, 50));
        Assert.Equal(Background, Pixel(image, 200, 100));
        // A width of -20 from x 310 covers 290 to 310, so this is the middle of the yellow square.
        Assert.Equal((255, 235, 4), Pixel(image, 300, 160));
    }

    [Fact]
    public void Additive_batches_add_light_and_triangles_fill_half_their_quad()
    {
        using var backend = WindowSession.TryOpen(output);
        if (backend is null) return;
        var list = new DrawList { clearColor = new Color(100 / 255f, 0, 0) };
        // At half alpha the blue contributes 200 * 0.5 = 100. Additive blending leaves the red at
        // 100, while normal blending also halves it to 50.
        var blue = new Color(0, 0, 200 / 255f, 0.5f).ToColor32();
        DrawVertex V(float x, float y, Color32 c) => new(new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(0, 0), c);
        list.AddQuad(Texture.white, V(10, 10, blue), V(50, 10, blue), V(50, 50, blue), V(10, 50, blue), blend: BlendMode.Additive);
        list.AddQuad(Texture.white, V(60, 10, blue), V(100, 10, blue), V(100, 50, blue), V(60, 50, blue));
        var white = new Color32(255, 255, 255, 255);
        // The long side runs from (110, 10) to (150, 50), so (145, 15) lies inside and (115, 45)
        // outside.
        list.AddTriangle(Texture.white, V(110, 10, white), V(150, 10, white), V(150, 50, white));

        backend.renderer.Present(list);
        var image = Screenshot(backend, "blend.png");

        // Three shapes make two batches: the triangle shares texture and blend mode with the
        // second quad and joins its batch.
        Assert.Equal([BlendMode.Additive, BlendMode.Normal], list.batches.Select(b => b.blend));
        Assert.Equal((100, 0, 100), Pixel(image, 30, 30)); // red kept, half the blue added
        Assert.Equal((50, 0, 100), Pixel(image, 80, 30)); // half covered by the blue
        Assert.Equal((255, 255, 255), Pixel(image, 145, 15));
        Assert.Equal((100, 0, 0), Pixel(image, 115, 45)); // the other half of the triangle's quad is not drawn
    }

    [Fact]
    public void A_clip_far_beyond_the_screen_clips_only_at_its_edges_that_are_on_screen()
    {
        using var backend = WindowSession.TryOpen(output);
        if (backend is null) return;
        var list = new DrawList { clearColor = Color.black };
        // Edges billions of pixels away, on every side or on one: the clip covers the whole screen there.
        list.AddRect(Texture.white, new Rect(10, 10, 20, 20), Color.red, clip: new Rect(-3e9f, -3e9f, 6e9f, 6e9f));
        // Only the left edge, x 45, is on screen. It cuts the rectangle that starts at 40, so
        // pixel 42 stays black and 50 is green.
        list.AddRect(Texture.white, new Rect(40, 10, 20, 20), Color.green, clip: new Rect(45, -3e9f, 3e9f, 6e9f));
        // A clip with a NaN edge has to hide the rectangle altogether.
        list.AddRect(Texture.white, new Rect(70, 10, 20, 20), Color.blue, clip: new Rect(float.NaN, 0, 100, 100));

        backend.renderer.Present(list);
        var image = Screenshot(backend, "huge-clip.png");

        Assert.Equal((255, 0, 0), Pixel(image, 20, 20));
        Assert.Equal((0, 0, 0), Pixel(image, 42, 20));
        Assert.Equal((0, 255, 0), Pixel(image, 50, 20));
        Assert.Equal((0, 0, 0), Pixel(image, 80, 20));
    }

    [Fact]
    public void The_screenshot_shows_the_last_frame_and_changed_textures_are_uploaded_again()
    {
        using var backend = WindowSession.TryOpen(output);
        if (backend is null) return;
        var quadrants = Quadrants();
        backend.renderer.Present(Frame(quadrants));

        // Turns the top left texel from red to opaque black. The bytes are written directly into
        // the array, so MarkChanged has to announce the edit before the next Present.
        quadrants.pixels.AsSpan(0, 4).Fill(0);
        quadrants.pixels[3] = 255;
        quadrants.MarkChanged();
        var second = new DrawList { clearColor = Color.black };
        second.AddRect(quadrants, new Rect(60, 10, 80, 80), Color.white);
        backend.renderer.Present(second);
        var image = Screenshot(backend, "second.png");

        // This pixel was red in the first frame, so black shows that the image holds the second
        // frame alone.
        Assert.Equal((0, 0, 0), Pixel(image, 30, 30));
        Assert.Equal((0, 0, 0), Pixel(image, 80, 30));
        Assert.Equal((0, 255, 0), Pixel(image, 120, 30));
    }

    [Fact]
    public void Disposed_textures_leave_the_gpu_and_are_not_drawn()
    {
        using var backend = WindowSession.TryOpen(output);
        if (backend is null) return;
        var quadrants = Quadrants();
        var frame = Frame(quadrants);
        backend.renderer.Present(frame);
        // Taken after the first Present, and compared only as a difference, because the frame uses
        // the white texture as well.
        var uploaded = backend.uploadedTextureCount;

        quadrants.Dispose();
        // The same list still refers to the disposed texture; its rectangle must be skipped,
        // leaving the background at (80, 30).
        backend.renderer.Present(frame);

        Assert.Equal(uploaded - 1, backend.uploadedTextureCount);
        Assert.Equal(Background, Pixel(Screenshot(backend, "disposed.png"), 80, 30));
    }

    [Fact]
    public void The_engine_runs_frames_in_the_window()
    {
        var folder = TempFolder.Create("rampart-window-engine");
        try
        {
            var backend = WindowSession.TryOpen(output, 400, 300);
            if (backend is null) return;
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its data folder.
            using var host = EngineHost.Start(new EngineOptions { dataPath = folder, backend = backend, logFileName = null });
            var source = new Square();
            host.AddDrawSource(source);

            host.Run(maxFrames: 3);

            Assert.Equal((400, 300), (Screen.width, Screen.height));
            Assert.True(backend.window.focused);
            Assert.False(backend.window.closeRequested);
            Assert.True(backend.renderer.TrySaveScreenshot(Path.Combine(_folder, "engine.png"), out var error), error);
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_folder, "engine.png")), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((0, 0, 255), Pixel(image, 20, 20));

            // The check mark is outside ASCII, so the text survives only if the clipboard keeps
            // Unicode both ways.
            backend.input.clipboard = "Dusk Rampart ✓";
            Assert.Equal("Dusk Rampart ✓", backend.input.clipboard);
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    [Fact]
    public void A_resized_window_reports_its_new_size_and_draws_out_to_its_edges()
    {
        var folder = TempFolder.Create("rampart-window-resize");
        try
        {
            var backend = WindowSession.TryOpen(output);
            if (backend is null) return;
            using var host = EngineHost.Start(new EngineOptions { dataPath = folder, backend = backend, logFileName = null });
            host.AddDrawSource(new Corner());

            // As a user dragging the window's edge: the X server tells the window its new size.
            Raylib_cs.Raylib.SetWindowSize(400, 300);
            var deadline = Stopwatch.StartNew();
            // The new size arrives with the window's events, which a step polls. The resized flag
            // holds only until the next poll, so the loop must stop at the step that saw it and
            // the assertion must come before another step.
            do host.Step();
            while (!Raylib_cs.Raylib.IsWindowResized() && deadline.Elapsed < TimeSpan.FromSeconds(10));
            Assert.True(Raylib_cs.Raylib.IsWindowResized(), "the window heard of no resize within 10 s");
            // One more step draws a whole frame at the new size before the checks.
            host.Step();

            Assert.Equal((400, 300), (Screen.width, Screen.height));
            var image = Screenshot(backend, "resized.png");
            Assert.Equal((400, 300), (image.Width, image.Height));
            // The corner square covers x 390 to 399 and y 290 to 299, so 395, 295 is inside it and
            // 385, 285 just outside.
            Assert.Equal((255, 0, 0), Pixel(image, 395, 295));
            Assert.Equal((0, 0, 0), Pixel(image, 385, 285));
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    [Fact]
    public void Stream_voices_play_out_or_loop_on_the_sound_device()
    {
        using var backend = WindowSession.TryOpen(output);
        if (backend is null) return;
        if (backend.audio is not StreamAudioDevice device)
        {
            output.WriteLine("skipped: no sound output, not even ALSA's null device");
            return;
        }
        // 8820 samples in two channels at 44100 Hz last 0.1 seconds. The sawtooth peaks at 199 *
        // 100 = 19900, within the range of a short.
        var clip = new AudioClip("tone", Enumerable.Range(0, 4410 * 2).Select(i => (short)(i % 200 * 100)).ToArray(), 2, 44100);
        using var once = (StreamVoice)device.CreateVoice(clip);
        using var looping = (StreamVoice)device.CreateVoice(clip);
        looping.loop = true;
        // At double pitch one pass takes half as long, so this voice can outlast the other only by
        // looping.
        looping.pitch = 2f;
        looping.volume = 0.5f;

        once.Play(0.05f);
        looping.Play(0f);
        Assert.True(once.isPlaying);

        // The null device takes samples as fast as they come, so a tenth of a second plays out at once.
        var deadline = Stopwatch.StartNew();
        while (once.isPlaying && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The voices advance through these updates, so the loop has to keep calling it until
            // the clip has run out or 10 seconds have passed.
            device.Update();
            Thread.Yield();
        }
        Assert.False(once.isPlaying);
        Assert.True(looping.isPlaying);

        // Pausing and resuming only have to run without an exception; the state is checked after
        // Stop.
        looping.Pause();
        device.Update();
        looping.Resume();
        looping.Stop();
        Assert.False(looping.isPlaying);
    }

    private sealed class Corner : IDrawSource
    {
        public int drawOrder => 0;

        /// <summary>
        /// Reads the screen size at every draw, so the square follows the window's lower right
        /// corner after a resize.
        /// </summary>
        public void Draw(DrawList list) => list.AddRect(Texture.white, new Rect(Screen.width - 10, Screen.height - 10, 10, 10), Color.red);
    }

    private sealed class Square : IDrawSource
    {
        public int drawOrder => 0;

        public void Draw(DrawList list) => list.AddRect(Texture.white, new Rect(10, 10, 30, 30), Color.blue);
    }
}
