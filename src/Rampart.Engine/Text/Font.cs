namespace Rampart.Engine.Text;

/// <summary>
/// A typeface: a TrueType font from its bytes, or the built-in bitmap face. Sizes are opened on demand as
/// <see cref="FontFace"/>s and kept for the life of the font.
/// </summary>
public sealed class Font
{
    private readonly IGlyphRasterizer _rasterizer;
    private readonly Dictionary<int, FontFace> _faces = [];

    private Font(string name, IGlyphRasterizer rasterizer, bool isBuiltin)
    {
        this.name = name;
        this.isBuiltin = isBuiltin;
        _rasterizer = rasterizer;
    }

    public string name { get; }

    /// <summary>True for the built-in bitmap face used when no TrueType font could be found.</summary>
    public bool isBuiltin { get; }

    /// <summary>Reads a TrueType font; fails with <see cref="InvalidDataException"/> naming the font when the bytes are not one.</summary>
    public static Font FromTrueType(byte[] data, string name) => new(name, new TrueTypeRasterizer(data, name), isBuiltin: false);

    /// <summary>Reads a TrueType font file; the failure names the file and the cause.</summary>
    public static Font FromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"font file '{path}' could not be read: {ex.Message}", ex);
        }
        return FromTrueType(data, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The built-in 5x7 monospace face for printable ASCII.</summary>
    public static Font builtin => Fonts.Current().builtin;

    internal static Font NewBuiltin() => new("builtin", new BuiltinBitmapRasterizer(), isBuiltin: true);

    /// <summary>The face at a pixel size (the distance from the highest ascent to the lowest descent).</summary>
    public FontFace GetFace(int pixelSize)
    {
        if (pixelSize is < 1 or > 512) throw new ArgumentOutOfRangeException(nameof(pixelSize), $"font size {pixelSize} is outside 1..512");
        if (!_faces.TryGetValue(pixelSize, out var face))
        {
            face = new FontFace(this, _rasterizer, pixelSize);
            _faces[pixelSize] = face;
        }
        return face;
    }

    public override string ToString() => name;
}
