/*
 * Compares the cost of drawing the same 2000 quads through the window renderer and through
 * raylib's DrawTexturePro, each with quads sorted by texture and with textures alternating. Run
 * opens the window, prepares draw lists and textures once, and passes each path as a delegate to
 * Measure, so that only drawing is timed. Everything that touches the graphics context has to
 * happen while the WindowBackend is alive.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rampart.Desktop;
using Rampart.Engine.Rendering;
using Color = Rampart.Engine.Rendering.Color;
using Texture = Rampart.Engine.Rendering.Texture;

namespace Rampart.Bench.Desktop;

/// <summary>
/// Cost of a frame of 2000 textured quads from 4 textures in a 1280x720 window: the window renderer with the
/// quads grouped by texture and interleaved, and raylib's DrawTexturePro on the same quads for comparison.
/// Needs a display: run under xvfb-run on a machine without one.
/// </summary>
public sealed class DrawBenchmark : IBenchmark
{
    private const int Quads = 2000;
    private const int TextureCount = 4;
    private const int Warmup = 60;
    private const int Frames = 300;
    private const int Rounds = 5;

    public string Name => "draw";
    public string Description => "window draw cost: 2000 textured quads from 4 textures, grouped vs interleaved (needs a display)";

    public int Run(string[] args)
    {
        // Probed before the window is created, so a machine without a display gets the command to
        // use and exit code 1.
        if (!DisplayProbe.TryOpen(out var reason))
        {
            Console.Error.WriteLine($"{reason}; run as: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Rampart.Bench -- draw");
            return 1;
        }
        using var backend = new WindowBackend(1280, 720, "Rampart draw benchmark");
        var textures = Enumerable.Range(0, TextureCount).Select(MakeTexture).ToArray();
        // A fixed seed gives the same layout on every run. The limits 1248 and 688 are the window
        // size less the 32-pixel quad, so each quad lies wholly inside.
        var random = new Random(7);
        var quads = Enumerable.Range(0, Quads)
            .Select(i => (texture: i % TextureCount, rect: new Rect(random.Next(0, 1248), random.Next(0, 688), 32, 32)))
            .ToArray();

        // The sort is stable: 500 quads per texture, each group in its earlier order. Unsorted,
        // the textures go 0, 1, 2, 3, 0, so neighbours always differ.
        var byTexture = quads.OrderBy(q => q.texture).ToArray();
        var grouped = BuildList(textures, byTexture);
        var interleaved = BuildList(textures, quads);

        // Uploading needs the open window's context. In the table below, the renderer's batch
        // counts come from its draw lists, while those for DrawTexturePro are the expected number
        // of texture runs.
        var raylibTextures = textures.Select(ToRaylibTexture).ToArray();
        (string path, int batches, Action frame)[] paths =
        [
            ("window renderer (rlgl quads), grouped by texture", grouped.batches.Count, () => backend.renderer.Present(grouped)),
            ("window renderer (rlgl quads), interleaved", interleaved.batches.Count, () => backend.renderer.Present(interleaved)),
            ("DrawTexturePro, grouped by texture", TextureCount, () => DrawTexturePro(raylibTextures, byTexture)),
            ("DrawTexturePro, interleaved", Quads, () => DrawTexturePro(raylibTextures, quads)),
        ];
        // Rounds alternate the paths so drift of the machine's load touches each alike; the median round counts.
        var results = paths.Select(_ => new List<(double wall, double cpu)>()).ToArray();
        for (var round = 0; round < Rounds; round++)
        {
            for (var p = 0; p < paths.Length; p++) results[p].Add(Measure(paths[p].frame));
        }

        Console.WriteLine($"| path | batches | wall ms/frame (median of {Rounds}) | wall ms/frame (best) | CPU ms/frame (median, all threads) |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        for (var p = 0; p < paths.Length; p++)
        {
            // Index 5 / 2 = 2 is the middle of five rounds and index 0 the fastest. Wall and CPU
            // times are sorted separately, so one row may mix rounds.
            var walls = results[p].Select(r => r.wall).Order().ToArray();
            var cpus = results[p].Select(r => r.cpu).Order().ToArray();
            Console.WriteLine($"| {paths[p].path} | {paths[p].batches} | {walls[Rounds / 2]:F2} | {walls[0]:F2} | {cpus[Rounds / 2]:F2} |");
        }
        // Freed here because the backend, and the context with it, is disposed only on return.
        foreach (var t in raylibTextures) Raylib.UnloadTexture(t);
        return 0;
    }

    /// <summary>
    /// Draws 60 uncounted frames, then averages over 300. CPU time is that of the whole process, so
    /// work on other threads counts and the figure can exceed the wall time.
    /// </summary>
    private static (double wall, double cpu) Measure(Action frame)
    {
        for (var i = 0; i < Warmup; i++) frame();
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++) frame();
        wall.Stop();
        // Process caches its figures; without the refresh the second reading could repeat the
        // first.
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpu0;
        return (wall.Elapsed.TotalMilliseconds / Frames, cpu.TotalMilliseconds / Frames);
    }

    private static DrawList BuildList(Texture[] textures, IEnumerable<(int texture, Rect rect)> quads)
    {
        // Matches the raylib path's clear colour of 26, 26, 38 in bytes: 0.1 * 255 is 25.5 and
        // 0.15 * 255 is 38.25.
        var list = new DrawList { clearColor = new Color(0.1f, 0.1f, 0.15f) };
        foreach (var (texture, rect) in quads) list.AddRect(textures[texture], rect, Color.white);
        return list;
    }

    // The same frame drawn the plain raylib way, one DrawTexturePro call per quad.
    private static void DrawTexturePro(Texture2D[] textures, (int texture, Rect rect)[] quads)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(26, 26, 38, 255));
        foreach (var (texture, rect) in quads)
        {
            var t = textures[texture];
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(rect.x, rect.y, rect.width, rect.height), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        // Flushes the quads still queued in rlgl, which would otherwise miss this frame. The flush
        // and swap stand in for EndDrawing, which also polls input and can wait for a target frame
        // rate.
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    /// <summary>
    /// Makes an opaque RGBA checkerboard of 8-pixel squares. The index flips the pattern and shifts
    /// the colours; up to index 3 they fit a byte, as red reaches 60 * 3 + 40 = 220.
    /// </summary>
    private static Texture MakeTexture(int index)
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var i = (y * size + x) * 4;
            var on = ((x / 8) + (y / 8) + index) % 2 == 0;
            pixels[i] = (byte)(on ? 60 * index + 40 : 20);
            pixels[i + 1] = (byte)(on ? 200 - 40 * index : 20);
            pixels[i + 2] = (byte)(on ? 90 + 30 * index : 20);
            pixels[i + 3] = 255;
        }
        return new Texture(size, size, pixels, $"bench{index}");
    }

    private static unsafe Texture2D ToRaylibTexture(Texture texture)
    {
        // Pins the managed array for the native upload, which copies the pixels, so the pin can
        // end on return.
        fixed (byte* pixels = texture.pixels)
        {
            var id = Rlgl.LoadTexture(pixels, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            var result = new Texture2D { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Sampled as the window renderer samples smooth textures, so only the submission path differs.
            Raylib.SetTextureFilter(result, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(result, TextureWrap.Clamp);
            return result;
        }
    }
}
