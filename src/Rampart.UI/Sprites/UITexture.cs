using Rampart.Engine.Rendering;
using Rampart.Engine.Templates;

namespace Rampart.UI.Sprites;

/// <summary>A widget that draws a whole texture (or the part <see cref="uvRect"/> names).</summary>
public class UITexture : UIBasicSprite
{
    private Texture? _texture;
    [SerializeField] private Rect _uvRect = new(0, 0, 1, 1);
    private (int left, int right, int top, int bottom) _border;

    public override Texture? mainTexture => _texture;

    /// <summary>The texture drawn; null draws nothing.</summary>
    public Texture? texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; MarkAsChanged(); panel?.SetOrderChanged(); } }
    }

    /// <summary>The part of the texture drawn, 0..1 with y down.</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; MarkAsChanged(); } }
    }

    /// <summary>Slicing borders in texture pixels for <see cref="SpriteType.Sliced"/>.</summary>
    public (int left, int right, int top, int bottom) sliceBorder
    {
        get => _border;
        set { if (_border != value) { _border = value; MarkAsChanged(); } }
    }

    protected override Rect outerUV => _uvRect;

    protected override (int left, int right, int top, int bottom) border => _border;

    /// <summary>Gives the widget the pixel size of the drawn part of the texture.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (_texture is null || type == SpriteType.Sliced) return;
        SetDimensions((int)MathF.Round(_texture.width * _uvRect.width), (int)MathF.Round(_texture.height * _uvRect.height));
    }
}
