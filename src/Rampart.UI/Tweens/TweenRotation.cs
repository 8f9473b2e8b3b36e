using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.UI.Tweens;

/// <summary>Turns its object between two sets of Euler angles (degrees), so that turns past 180 degrees keep their way round.</summary>
public sealed class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;

    /// <summary>Interpolate the shortest way between the two orientations instead of angle by angle.</summary>
    public bool quaternionLerp;

    public Quaternion value
    {
        get => transform.localRotation;
        set => transform.localRotation = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) =>
        value = quaternionLerp
            ? Quaternion.Slerp(Euler(from), Euler(to), factor)
            : Euler(from * (1f - factor) + to * factor);

    private static Quaternion Euler(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
    }

    public override void SetStartToCurrentValue() => from = transform.localEulerAngles;

    public override void SetEndToCurrentValue() => to = transform.localEulerAngles;

    public static TweenRotation Begin(SceneObject go, float duration, Vector3 eulerDegrees)
    {
        var tween = Begin<TweenRotation>(go, duration);
        tween.from = go.transform.localEulerAngles;
        tween.to = eulerDegrees;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
