using System.Numerics;

namespace Rampart.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> at its object, one sprite pixel a world unit at scale 1, the sprite's pivot at the
/// object's position, turned and scaled by the object's transform.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }

    /// <summary>Tint of the sprite, on top of the material's colour.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Mirrors the picture left to right.</summary>
    public bool flipX { get; set; }

    /// <summary>Mirrors the picture top to bottom.</summary>
    public bool flipY { get; set; }

    public override void Draw(DrawList list)
    {
        if (sprite is not { } s) return;
        var window = EngineHost.RequireCurrent().backend.window;
        var world = transform.localToWorldMatrix;
        var left = -s.pivot.X * s.rect.width;
        var bottom = -s.pivot.Y * s.rect.height;
        var right = left + s.rect.width;
        var top = bottom + s.rect.height;

        var (u0, u1) = (s.rect.x / s.texture.width, s.rect.xMax / s.texture.width);
        var (v0, v1) = (s.rect.y / s.texture.height, s.rect.yMax / s.texture.height);
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        var tint = (color * material.color).ToColor32();

        list.AddQuad(s.texture,
            Corner(left, top, u0, v0), Corner(right, top, u1, v0), Corner(right, bottom, u1, v1), Corner(left, bottom, u0, v1));

        DrawVertex Corner(float x, float y, float u, float v)
        {
            var p = Vector3.Transform(new Vector3(x, y, 0), world);
            return new DrawVertex(new Vector2(window.width / 2f + p.X, window.height / 2f - p.Y), new Vector2(u, v), tint);
        }
    }
}
