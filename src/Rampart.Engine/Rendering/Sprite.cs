using System.Numerics;

namespace Rampart.Engine.Rendering;

/// <summary>
/// A rectangle of a texture to draw as one picture, with a pivot: the point of the picture that sits at the
/// drawing object's position.
/// </summary>
public sealed class Sprite
{
    /// <summary>
    /// A sprite of <paramref name="rect"/> (texture pixels, origin top-left, inside the texture) with its pivot in
    /// 0..1 of the rectangle from its bottom-left corner.
    /// </summary>
    public Sprite(Texture texture, Rect rect, Vector2 pivot, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.width > 0 && rect.height > 0) || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} is not inside texture '{texture.name}' ({texture.width}x{texture.height})");
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.name = name.Length > 0 ? name : texture.name;
    }

    /// <summary>The whole texture, pivot at its centre.</summary>
    public Sprite(Texture texture) : this(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { }

    public string name { get; set; }

    public Texture texture { get; }

    /// <summary>The picture's rectangle in texture pixels, origin top-left.</summary>
    public Rect rect { get; }

    /// <summary>The picture's point at the object's position, in 0..1 of its size from the bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public override string ToString() => name;
}
