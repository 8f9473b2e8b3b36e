using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Makes a panel's clip region taller by the extra height of a taller screen, moving it towards its side.</summary>
public sealed class ScaleUIPanelHeightByRatio : Behaviour
{
    public enum Side
    {
        Bottom = 0,
        Center = 1,
        Top = 2,
    }

    public const float uiWidth = 1280f;
    public const float uiHeight = 720f;
    public static float maxRatio = 1.7777778f;

    public Side side = Side.Bottom;

    protected override void Awake()
    {
        if (GetComponent<UIPanel>() is not { } panel) return;
        var h = Adaptation.ExtraHeight(maxRatio);
        var move = side switch { Side.Bottom => h, Side.Center => h / 2, _ => 0 };
        var p = transform.localPosition;
        transform.localPosition = p with { Y = p.Y + move };
        var c = panel.baseClipRegion;
        panel.baseClipRegion = new Vector4(c.X, c.Y - h / 2, c.Z, c.W + h);
    }
}
