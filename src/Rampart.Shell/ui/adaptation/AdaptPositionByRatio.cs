using Rampart.Engine.Objects;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Moves an object sideways by (a part of) the extra width of a wide screen, towards its side.</summary>
public sealed class AdaptPositionByRatio : Behaviour
{
    public enum Side
    {
        Right = 0,
        Center = 1,
        Left = 2,
    }

    public Side side = Side.Right;
    public float percent = 1f;

    /// <summary>E, or 0 while the gated rules are off.</summary>
    public static int GetMoveLength() => Adaptation.Constants.isFullScreen ? Adaptation.extraWidth : 0;

    protected override void Awake()
    {
        if (Adaptation.Constants.isFullScreen) Adaptation.MoveTowardsSide(transform, (int)side, percent * Adaptation.extraWidth);
    }
}
