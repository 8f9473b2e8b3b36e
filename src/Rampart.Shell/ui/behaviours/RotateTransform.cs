using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Timing;

namespace Rampart.Shell.ui.behaviours;

/// <summary>Spins its object at <see cref="speed"/> degrees per second about each axis.</summary>
public sealed class RotateTransform : Behaviour
{
    public Vector3 speed;
    public bool isWorld = true;
    public bool ignoreTimeScale = true;

    protected override void Update()
    {
        var dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        transform.Rotate(speed * dt, relativeToWorld: isWorld);
    }
}
