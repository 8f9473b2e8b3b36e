using Rampart.Engine.Rendering;
using Rampart.Engine.Templates;

namespace Rampart.UI.Sprites;

/// <summary>A widget that draws one sprite of an atlas.</summary>
public sealed class UISprite : UIBasicSprite
{
    private UIAtlas? _atlas;
    [SerializeField] private string _spriteName = "";

    public UIAtlas? atlas
    {
        get => _atlas;
        set { if (_atlas != value) { _atlas = value; MarkAsChanged(); panel?.SetOrderChanged(); } }
    }

    public string spriteName
    {
        get => _spriteName;
        set { if (_spriteName != value) { _spriteName = value ?? ""; MarkAsChanged(); } }
    }

    /// <summary>The sprite's data, or null when the atlas lacks the name.</summary>
    public UISpriteData? GetAtlasSprite() => _atlas?.GetSprite(_spriteName);

    public override Texture? mainTexture => GetAtlasSprite() is null ? null : _atlas!.texture;

    protected override Rect outerUV
    {
        get
        {
            var s = GetAtlasSprite();
            var t = _atlas?.texture;
            return s is null || t is null ? default : new Rect((float)s.x / t.width, (float)s.y / t.height, (float)s.width / t.width, (float)s.height / t.height);
        }
    }

    protected override (int left, int right, int top, int bottom) border =>
        GetAtlasSprite() is { } s ? (s.borderLeft, s.borderRight, s.borderTop, s.borderBottom) : default;

    /// <summary>Gives a simple or filled sprite the sprite's own pixel size.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (type == SpriteType.Sliced || GetAtlasSprite() is not { } s) return;
        SetDimensions(s.width, s.height);
    }
}
