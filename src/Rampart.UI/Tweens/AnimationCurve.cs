namespace Rampart.UI.Tweens;

/// <summary>
/// A curve through keys (time, value, in and out slope), evaluated with cubic Hermite pieces; before the first
/// key and after the last the curve holds the end values. Templates store it by its keys.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>The keys in time order; an empty curve evaluates to 0.</summary>
    public Keyframe[] keys;

    /// <summary>The straight line from (0, 0) to (1, 1).</summary>
    public AnimationCurve() : this(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)) { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys.OrderBy(k => k.time).ToArray();

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Flat at both ends, smooth in between.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        var i = 1;
        while (k[i].time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        var span = b.time - a.time;
        var t = (time - a.time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.value + (t3 - 2 * t2 + t) * span * a.outTangent
             + (-2 * t3 + 3 * t2) * b.value + (t3 - t2) * span * b.inTangent;
    }
}
