/*
 * Blends the object's local scale between two vectors, axis by axis, as the UITweener base
 * supplies shaped factors.
 */
using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.UI.Tweens;

/// <summary>Scales its object.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    public Vector3 value
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    /// <summary>
    /// From 1 to 3, a factor of 0.25 gives 0.75 + 0.75 = 1.5.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale)
    {
        var tween = Begin<TweenScale>(go, duration);
        // Starts at the scale on show, replacing the from of a reused tween.
        tween.from = tween.value;
        tween.to = scale;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
