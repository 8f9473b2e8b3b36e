namespace Rampart.Engine.Rendering;

/// <summary>A run of quads sharing one texture, one clip rectangle and one blend mode, drawn with one state change.</summary>
public readonly record struct DrawBatch(Texture texture, Rect? clip, int firstQuad, int quadCount, BlendMode blend = BlendMode.Normal);
