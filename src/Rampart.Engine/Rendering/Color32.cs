namespace Rampart.Engine.Rendering;

/// <summary>A colour with byte channels, as vertices carry it.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a);
