using Rampart.Engine.Objects;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Keeps an object beside a label's printed text: at its left edge or just after its right edge, plus pixels.</summary>
public sealed class UILabelAnchor : Behaviour
{
    public enum ToLabelPivot
    {
        ToLeft = 0,
        ToRight = 1,
    }

    public UILabel? target;
    public ToLabelPivot toPivot = ToLabelPivot.ToRight;
    public float relativePixel;

    protected override void Update()
    {
        if (target is null) return;
        target.ProcessText();
        var printed = target.printedSize.X;
        var left = target.transform.localPosition.X - target.pivot switch
        {
            Pivot.Top or Pivot.Center or Pivot.Bottom => printed / 2,
            Pivot.TopRight or Pivot.Right or Pivot.BottomRight => printed,
            _ => 0f,
        };
        var x = (toPivot == ToLabelPivot.ToRight ? left + printed : left) + relativePixel;
        var p = transform.localPosition;
        transform.localPosition = p with { X = x };
    }
}
