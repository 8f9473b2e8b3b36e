using Rampart.Engine.Objects;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Moves an object sideways once, when it comes to life and the full-screen switch is on: by a part of a length, towards its side.</summary>
public abstract class SidewaysAdaptation : Behaviour
{
    public enum Side
    {
        Right = 0,
        Center = 1,
        Left = 2,
    }

    public Side side = Side.Right;
    public float percent = 1f;

    /// <summary>The whole length an object moves by.</summary>
    protected abstract float Length();

    protected override void Awake()
    {
        if (!Adaptation.Constants.isFullScreen) return;
        var move = side switch { Side.Right => percent * Length(), Side.Left => -percent * Length(), _ => 0f };
        var p = transform.localPosition;
        transform.localPosition = p with { X = p.X + move };
    }
}
