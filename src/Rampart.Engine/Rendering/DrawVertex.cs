using System.Numerics;

namespace Rampart.Engine.Rendering;

/// <summary>One corner of a drawn quad: screen position in pixels, texture coordinate, colour.</summary>
public readonly record struct DrawVertex(Vector2 position, Vector2 uv, Color32 color);
