namespace Rampart.UI.Tweens;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time and the slopes into and out of it.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);
