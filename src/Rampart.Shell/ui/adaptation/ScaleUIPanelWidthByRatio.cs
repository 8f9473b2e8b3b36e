using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Makes a panel's clip region wider by the extra width of a wide screen, moving it against its side.</summary>
public sealed class ScaleUIPanelWidthByRatio : Behaviour
{
    public enum Side
    {
        Right = 0,
        Center = 1,
        Left = 2,
    }

    public Side side = Side.Right;

    protected override void Awake()
    {
        if (!Adaptation.Constants.isFullScreen || GetComponent<UIPanel>() is not { } panel) return;
        var e = Adaptation.extraWidth;
        var move = side switch { Side.Right => -e, Side.Center => -e / 2, _ => 0 };
        var p = transform.localPosition;
        transform.localPosition = p with { X = p.X + move };
        var c = panel.baseClipRegion;
        panel.baseClipRegion = new Vector4(c.X + e / 2, c.Y, c.Z + e, c.W);
    }
}
