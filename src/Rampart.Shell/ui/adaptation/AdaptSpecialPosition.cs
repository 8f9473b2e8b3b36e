using Rampart.Engine.Objects;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Moves an object sideways by (a part of) the special inset, towards its side.</summary>
public sealed class AdaptSpecialPosition : Behaviour
{
    public enum Side
    {
        Right = 0,
        Center = 1,
        Left = 2,
    }

    public Side side = Side.Right;
    public float percent = 1f;

    protected override void Awake()
    {
        if (!Adaptation.Constants.isFullScreen) return;
        var s = AdaptSpecialScreen.GetSpecialLenght();
        var move = side switch { Side.Right => s * percent, Side.Left => -s * percent, _ => 0f };
        var p = transform.localPosition;
        transform.localPosition = p with { X = p.X + move };
    }
}
