namespace Rampart.Engine.Rendering;

/// <summary>
/// An RGBA8 image that can be drawn. A window backend uploads its pixels on first use and again whenever
/// <see cref="version"/> changes, so the same texture works headless and in a window. A texture made or painted in
/// code keeps its pixel array. An image decoded from file bytes (<see cref="FromImageBytes"/>) keeps the bytes and
/// its decoded pixels only until a backend holds what it draws from (<see cref="ReleaseDecodedPixels"/>); reading
/// <see cref="pixels"/> decodes them again, and from then on the texture keeps that array like any other.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private readonly byte[]? _encoded;
    private DecodedImage? _decoded;

    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        // Counted in 64 bits: the int product wraps for large sizes and would give a pixel array shorter than the image.
        if ((long)width * height * 4 > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' of size {width}x{height} is too large for one pixel array");
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = pixels ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}' needs {width * height * 4} bytes of RGBA, got {_pixels.Length}", nameof(pixels));
    }

    private Texture(byte[] encoded, DecodedImage decoded, string name)
    {
        width = decoded.width;
        height = decoded.height;
        this.name = name;
        _encoded = encoded;
        _decoded = decoded;
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }

    /// <summary>
    /// Rows top to bottom, 4 bytes (R, G, B, A) per pixel, to read or change (then call <see cref="MarkChanged"/>).
    /// An image decoded from file bytes makes this array on the first read and keeps it.
    /// </summary>
    public byte[] pixels => _pixels ??= TakeDecodedPixels();

    /// <summary>Bumped by <see cref="MarkChanged"/>; backends re-upload when it differs from what they hold.</summary>
    public int version { get; private set; }

    /// <summary>Smooth (bilinear) sampling; false for crisp pixel art.</summary>
    public bool smooth { get; set; } = true;

    /// <summary>True while an image decoded from file bytes holds its decoded pixels apart from <see cref="pixels"/>.</summary>
    internal bool holdsDecodedPixels => _decoded is not null;

    /// <summary>Set by <see cref="Dispose"/>; backends release their copy.</summary>
    public bool isDisposed { get; private set; }

    public void MarkChanged() => version++;

    public void Dispose()
    {
        isDisposed = true;
        ReleaseDecodedPixels();
    }

    /// <summary>
    /// The pixels for a backend to copy, leaving them as they are held: an image decoded from file bytes whose
    /// decoded pixels were released decodes them again for this read only. Dispose the result when done.
    /// </summary>
    public TexturePixels ReadPixels()
    {
        if (_pixels is not null) return new TexturePixels(_pixels, null);
        if (_decoded is not null) return new TexturePixels(_decoded.rgba, null);
        var again = DecodedImage.Decode(_encoded!, name);
        return new TexturePixels(again.rgba, again);
    }

    /// <summary>
    /// Called by a backend once it holds what it draws from (a window's GPU copy; a headless run needs nothing):
    /// an image decoded from file bytes frees its decoded pixels, unless a caller took them as <see cref="pixels"/>.
    /// </summary>
    public void ReleaseDecodedPixels()
    {
        var decoded = _decoded;
        _decoded = null;
        decoded?.Dispose();
    }

    private byte[] TakeDecodedPixels()
    {
        var image = _decoded ?? DecodedImage.Decode(_encoded!, name);
        _decoded = null;
        using (image) return image.rgba.ToArray();
    }

    /// <summary>
    /// Decodes PNG (or JPEG, BMP, TGA) bytes, whole, so that a damaged file fails here. The texture keeps
    /// <paramref name="data"/> (the caller must not change it) to decode again after its pixels were released.
    /// </summary>
    public static Texture FromImageBytes(byte[] data, string name = "") => new(data, DecodedImage.Decode(data, name), name);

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
