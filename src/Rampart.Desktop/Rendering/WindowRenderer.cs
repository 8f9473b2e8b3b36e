using Raylib_cs;
using Rampart.Engine.Rendering;
using StbImageWriteSharp;

namespace Rampart.Desktop.Rendering;

/// <summary>
/// Draws draw lists with rlgl: one texture bind per batch, quads straight into rlgl's vertex batch, clip
/// rectangles as scissor boxes, additive batches with rlgl's additive blending. Frames are shown without raylib's EndDrawing, whose built-in F12 screenshot
/// and frame timing the engine does not want; input is polled by the window's input source instead.
/// </summary>
internal sealed class WindowRenderer : IRenderer, IDisposable
{
    // Quads handed to rlgl between checks that its vertex buffer has room (it holds 8192 quads by default).
    private const int QuadsPerCheck = 1024;

    private readonly TextureCache _textures = new();
    private readonly FrameSnapshot _lastFrame = new();

    public int uploadedTextureCount => _textures.count;

    public void Present(DrawList list)
    {
        _lastFrame.CopyFrom(list);
        _textures.ReleaseUnused();
        Raylib.BeginDrawing();
        Draw(_lastFrame);
        Raylib.SwapScreenBuffer();
    }

    /// <summary>
    /// Draws the last presented frame again into the back buffer, which is not shown, and reads it back: the
    /// shown buffer cannot be read reliably after the swap. Textures changed since that frame show their new pixels.
    /// </summary>
    public unsafe bool TrySaveScreenshot(string path, out string error)
    {
        if (_lastFrame.isEmpty)
        {
            error = "no frame has been presented yet";
            return false;
        }
        Raylib.BeginDrawing();
        Draw(_lastFrame);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                error = "the window's pixels could not be read";
                return false;
            }
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            using var file = File.Create(path);
            new ImageWriter().WritePng(pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"screenshot '{path}' could not be written: {ex.Message}";
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => _textures.Dispose();

    private void Draw(FrameSnapshot frame)
    {
        // Mirrored quads wind the other way; 2D drawing has no back faces to cull.
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(ToRaylib(frame.clearColor));
        var vertices = frame.vertices;
        Rect? scissor = null;
        var blend = Rampart.Engine.Rendering.BlendMode.Normal;
        var color = new Color32(255, 255, 255, 255);
        Rlgl.Color4ub(color.r, color.g, color.b, color.a);
        foreach (var batch in frame.batches)
        {
            var id = _textures.Bind(batch.texture);
            if (id == 0) continue;
            if (batch.clip != scissor)
            {
                SetScissor(batch.clip);
                scissor = batch.clip;
            }
            if (batch.blend != blend)
            {
                // Changing the blend mode flushes rlgl's pending vertices, so consecutive batches of one mode share it.
                if (blend != Rampart.Engine.Rendering.BlendMode.Normal) Raylib.EndBlendMode();
                if (batch.blend == Rampart.Engine.Rendering.BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                blend = batch.blend;
            }
            Rlgl.SetTexture(id);
            for (var first = batch.firstQuad; first < batch.firstQuad + batch.quadCount; first += QuadsPerCheck)
            {
                var count = Math.Min(QuadsPerCheck, batch.firstQuad + batch.quadCount - first);
                Rlgl.CheckRenderBatchLimit(count * 4);
                Rlgl.Begin(DrawMode.Quads);
                foreach (var v in vertices.Slice(first * 4, count * 4))
                {
                    // rlgl keeps the colour until changed; most quads have one colour at all four corners.
                    if (v.color != color)
                    {
                        color = v.color;
                        Rlgl.Color4ub(color.r, color.g, color.b, color.a);
                    }
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.position.X, v.position.Y);
                }
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        if (blend != Rampart.Engine.Rendering.BlendMode.Normal) Raylib.EndBlendMode();
        if (scissor is not null) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
    }

    private static void SetScissor(Rect? clip)
    {
        if (clip is not { } c)
        {
            Raylib.EndScissorMode();
            return;
        }
        // The pixels whose centres lie inside the clip, so a clip edge on a half pixel leaks nothing. Edges are
        // held to the screen first: far-off ones would overflow the box's integer size and clip everything.
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var x0 = PixelEdge(c.x, width);
        var y0 = PixelEdge(c.y, height);
        var x1 = PixelEdge(c.xMax, width);
        var y1 = PixelEdge(c.yMax, height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static int PixelEdge(float edge, int screenSize) => (int)Math.Clamp(MathF.Ceiling(edge - 0.5f), 0f, screenSize);

    private static Raylib_cs.Color ToRaylib(Rampart.Engine.Rendering.Color c)
    {
        var c32 = c.ToColor32();
        return new Raylib_cs.Color(c32.r, c32.g, c32.b, c32.a);
    }
}
