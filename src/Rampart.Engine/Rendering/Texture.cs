namespace Rampart.Engine.Rendering;

/// <summary>
/// An RGBA8 image that can be drawn. The pixels stay on the CPU side; a window backend uploads them on first
/// use and again whenever <see cref="version"/> changes, so the same texture works headless and in a window.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        // Counted in 64 bits: the int product wraps for large sizes and would give a pixel array shorter than the image.
        if ((long)width * height * 4 > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' of size {width}x{height} is too large for one pixel array");
        this.width = width;
        this.height = height;
        this.name = name;
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}' needs {width * height * 4} bytes of RGBA, got {this.pixels.Length}", nameof(pixels));
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }

    /// <summary>Rows top to bottom, 4 bytes (R, G, B, A) per pixel.</summary>
    public byte[] pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; backends re-upload when it differs from what they hold.</summary>
    public int version { get; private set; }

    /// <summary>Smooth (bilinear) sampling; false for crisp pixel art.</summary>
    public bool smooth { get; set; } = true;

    /// <summary>Set by <see cref="Dispose"/>; backends release their copy.</summary>
    public bool isDisposed { get; private set; }

    public void MarkChanged() => version++;

    public void Dispose() => isDisposed = true;

    /// <summary>Decodes PNG (or JPEG, BMP, TGA) bytes.</summary>
    public static Texture FromImageBytes(byte[] data, string name = "")
    {
        StbImageSharp.ImageResult image;
        try
        {
            image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            throw new InvalidDataException($"texture '{name}' could not be decoded: {ex.Message}", ex);
        }
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    /// <summary>A texture painted pixel by pixel: <paramref name="color"/> gets the column and the row (top first).</summary>
    public static Texture Paint(int width, int height, Func<int, int, Color> color, string name = "")
    {
        var texture = new Texture(width, height, name: name);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var c = color(x, y).ToColor32();
            var i = (y * width + x) * 4;
            (texture.pixels[i], texture.pixels[i + 1], texture.pixels[i + 2], texture.pixels[i + 3]) = (c.r, c.g, c.b, c.a);
        }
        return texture;
    }

    /// <summary>A 1x1 white texture, for untextured quads.</summary>
    public static Texture white { get; } = new(1, 1, [255, 255, 255, 255], "white");
}
