namespace Rampart.Engine.Rendering;

/// <summary>A run of quads sharing one texture and one clip rectangle, drawn with one state change.</summary>
public readonly record struct DrawBatch(Texture texture, Rect? clip, int firstQuad, int quadCount);
