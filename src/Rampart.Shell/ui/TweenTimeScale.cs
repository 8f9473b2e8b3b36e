using Rampart.Engine.Objects;
using Rampart.Engine.Timing;
using Rampart.UI.Tweens;

namespace Rampart.Shell.ui;

/// <summary>
/// Moves the engine's global time scale. The tween base measures real time by default, so slowing the game
/// does not slow the tween.
/// </summary>
public sealed class TweenTimeScale : UITweener
{
    public float from = 1f;
    public float to = 1f;

    /// <summary>The global time scale; a value below 0 (an overshooting curve) stops time rather than failing.</summary>
    public float value
    {
        get => Time.timeScale;
        set => Time.timeScale = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public float volume
    {
        get => value;
        set => this.value = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = (1f - factor) * from + to * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    /// <summary>Moves the time scale from its current value to <paramref name="targetVolume"/>; a zero duration is the tween base's to handle.</summary>
    public static TweenTimeScale Begin(SceneObject go, float duration, float targetVolume)
    {
        var tween = Begin<TweenTimeScale>(go, duration);
        tween.from = tween.value;
        tween.to = targetVolume;
        return tween;
    }
}
