using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.UI.Tweens;

/// <summary>Moves its object from one transform's place to another's (world position and rotation, and scale when asked).</summary>
public sealed class TweenTransform : UITweener
{
    /// <summary>Where to start; null starts from where the object was when the tween first ran.</summary>
    public Transform? from;

    public Transform? to;

    public bool includeScale;

    private (Vector3 position, Quaternion rotation, Vector3 scale)? _start;

    protected override void OnUpdate(float factor, bool isFinished)
    {
        if (to is null) return;
        _start ??= (transform.position, transform.rotation, transform.localScale);
        var (p0, r0, s0) = from is null ? _start.Value : (from.position, from.rotation, from.localScale);
        transform.position = Vector3.Lerp(p0, to.position, factor);
        transform.rotation = Quaternion.Slerp(r0, to.rotation, factor);
        if (includeScale) transform.localScale = Vector3.Lerp(s0, to.localScale, factor);
    }

    public static TweenTransform Begin(SceneObject go, float duration, Transform? from, Transform to)
    {
        var tween = Begin<TweenTransform>(go, duration);
        tween.from = from;
        tween.to = to;
        tween._start = null;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
