using Rampart.Engine.Objects;

namespace Rampart.Shell.ui.behaviours;

/// <summary>Keeps its local x at the target's local x times <see cref="scale"/> (a parallax layer), after the frame's moves.</summary>
public sealed class MoveXWithTarget : Behaviour
{
    public Transform? target;
    public float scale = 1f;

    protected override void LateUpdate()
    {
        if (target is null) return;
        transform.localPosition = transform.localPosition with { X = target.localPosition.X * scale };
    }
}
