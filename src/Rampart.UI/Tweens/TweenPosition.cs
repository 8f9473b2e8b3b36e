/*
 * Blends the object's position between two points as the UITweener base supplies factors, with
 * worldSpace choosing the space for both reading and writing.
 */
using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.UI.Tweens;

/// <summary>Moves its object, in local space unless <see cref="worldSpace"/>.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set
        {
            if (worldSpace) transform.position = value;
            else transform.localPosition = value;
        }
    }

    /// <summary>
    /// The weights are not clamped, so a curve value of 1.2 between 0 and 10 gives 12, an
    /// overshoot.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenPosition Begin(SceneObject go, float duration, Vector3 position, bool worldSpace = false)
    {
        var tween = Begin<TweenPosition>(go, duration);
        // Set before value is read, because a reused tween may still hold the other space and from
        // would be taken in it.
        tween.worldSpace = worldSpace;
        tween.from = tween.value;
        tween.to = position;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
