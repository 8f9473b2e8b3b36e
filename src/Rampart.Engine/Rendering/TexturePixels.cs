namespace Rampart.Engine.Rendering;

/// <summary>A backend's read of a texture's pixels (<see cref="Texture.ReadPixels"/>); frees what was decoded for it alone when disposed.</summary>
public readonly ref struct TexturePixels
{
    private readonly DecodedImage? _decodedForThisRead;

    internal TexturePixels(ReadOnlySpan<byte> rgba, DecodedImage? decodedForThisRead)
    {
        this.rgba = rgba;
        _decodedForThisRead = decodedForThisRead;
    }

    /// <summary>Rows top to bottom, 4 bytes (R, G, B, A) per pixel.</summary>
    public ReadOnlySpan<byte> rgba { get; }

    public void Dispose() => _decodedForThisRead?.Dispose();
}
