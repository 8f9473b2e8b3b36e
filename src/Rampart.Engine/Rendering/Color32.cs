namespace Rampart.Engine.Rendering;

/// <summary>A colour with byte channels, as vertices carry it.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    /// <summary>The same colour with float channels 0..1.</summary>
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
