using Rampart.Engine.Objects;
using Rampart.UI.Sprites;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Makes a sprite taller by the extra height of a taller screen.</summary>
public sealed class ScaleUISpriteHeightByRatio : Behaviour
{
    public const float uiWidth = 1280f;
    public const float uiHeight = 720f;
    public static float maxRatio = 1.7777778f;

    protected override void Awake()
    {
        if (GetComponent<UISprite>() is { } sprite) sprite.height += Adaptation.ExtraHeight(maxRatio);
    }
}
