using Rampart.Engine.Objects;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Moves an object up by (a part of) the extra height of a taller screen.</summary>
public sealed class PositionUIHeightByRatio : Behaviour
{
    public const float uiWidth = 1280f;
    public const float uiHeight = 720f;
    public static float maxRatio = 1.7777778f;

    public float rate = 1f;

    protected override void Awake()
    {
        var p = transform.localPosition;
        transform.localPosition = p with { Y = MathF.Floor(p.Y + rate * Adaptation.ExtraHeight(maxRatio)) };
    }
}
