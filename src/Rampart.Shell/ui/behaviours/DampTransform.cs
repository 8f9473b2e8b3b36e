using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.Shell.ui.behaviours;

/// <summary>
/// A damped spring that swings an object's local position back to its origin (a shake on a hit). It steps a fixed
/// 0.02 s per frame, whatever the frame time, and pauses once at the first turning point.
/// </summary>
public sealed class DampTransform : Behaviour
{
    private const float Step = 0.02f;
    private const float RestDistance = 2f;

    public bool isDamping;
    public float delay;
    public Vector3 speed;
    public float springForce = 1f;
    public float resistance = 1f;
    public int reachEdgeTimes;
    public float firstReachEdgeDelay = 0.5f;

    /// <summary>Starts a swing on <paramref name="obj"/>, adding the component when it has none.</summary>
    public static DampTransform Damp(SceneObject obj, Vector3 startSpeed, float springForce, float resistance, float firstReachDelay, float delay)
    {
        var damp = obj.GetComponent<DampTransform>() ?? obj.AddComponent<DampTransform>();
        damp.delay = delay;
        damp.speed = startSpeed;
        damp.springForce = springForce;
        damp.resistance = resistance;
        damp.firstReachEdgeDelay = firstReachDelay;
        damp.reachEdgeTimes = 0;
        damp.isDamping = true;
        return damp;
    }

    /// <summary>Ends a swing where it is.</summary>
    public static void Stop(SceneObject obj)
    {
        if (obj.GetComponent<DampTransform>() is not { } damp) return;
        damp.speed = Vector3.Zero;
        damp.isDamping = false;
    }

    protected override void Update()
    {
        if (!isDamping) return;
        if (delay > 0)
        {
            delay -= Step;
            return;
        }

        var position = transform.localPosition;
        var newSpeed = speed - springForce * position * Step;
        if (Vector3.Dot(speed, newSpeed) < 0)
        {
            if (reachEdgeTimes <= 0)
            {
                reachEdgeTimes = 0;
                delay = firstReachEdgeDelay;
            }
            reachEdgeTimes++;
        }
        speed = newSpeed;
        position += speed * Step;
        transform.localPosition = position;

        var length = speed.Length();
        if (length == 0)
        {
            // No direction left to keep (only without a spring force): the swing is over.
            Halt();
            return;
        }
        speed *= MathF.Max(0, length - resistance * Step) / length;
        if (position.Length() <= RestDistance && speed.Length() <= RestDistance) Halt();
    }

    private void Halt()
    {
        isDamping = false;
        speed = Vector3.Zero;
    }
}
