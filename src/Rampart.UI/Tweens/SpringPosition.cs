using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Timing;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tweens;

/// <summary>
/// Moves its object to <see cref="target"/> with a spring (each second the remaining way shrinks by
/// e^(-strength)), in local space unless <see cref="worldSpace"/>; it disables itself on arrival.
/// </summary>
public sealed class SpringPosition : Behaviour
{
    public Vector3 target;
    public float strength = 10f;
    public bool worldSpace;

    /// <summary>Follow real time, so the motion goes on while the game's time scale is 0.</summary>
    public bool ignoreTimeScale = true;

    /// <summary>Run once on arrival.</summary>
    public Action? onFinished;

    private Vector3 position
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set
        {
            if (worldSpace) transform.position = value;
            else transform.localPosition = value;
        }
    }

    protected override void Update()
    {
        var dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var next = Vector3.Lerp(position, target, UIMath.SpringLerp(strength, dt));
        if ((next - target).Length() >= 0.01f)
        {
            position = next;
            return;
        }
        position = target;
        enabled = false;
        onFinished?.Invoke();
    }

    /// <summary>Starts (or retargets) the spring on the object, enabling it.</summary>
    public static SpringPosition Begin(SceneObject go, Vector3 position, float strength)
    {
        var spring = go.GetComponent<SpringPosition>() ?? go.AddComponent<SpringPosition>();
        spring.target = position;
        spring.strength = strength;
        spring.onFinished = null;
        spring.enabled = true;
        return spring;
    }
}
