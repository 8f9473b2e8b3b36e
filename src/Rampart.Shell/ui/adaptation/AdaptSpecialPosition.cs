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
        if (Adaptation.Constants.isFullScreen) Adaptation.MoveTowardsSide(transform, (int)side, AdaptSpecialScreen.GetSpecialLenght() * percent);
    }
}
