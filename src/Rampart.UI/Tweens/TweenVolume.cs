using Rampart.Engine.Audio;
using Rampart.Engine.Objects;

namespace Rampart.UI.Tweens;

/// <summary>Fades the volume of the audio source on its object (a source faded to 0 keeps playing, silent).</summary>
public sealed class TweenVolume : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private AudioSource? _source;

    /// <summary>The source's volume (0..1); 0 without a source.</summary>
    public float value
    {
        get => (_source ??= GetComponent<AudioSource>())?.volume ?? 0f;
        set
        {
            if ((_source ??= GetComponent<AudioSource>()) is { } source) source.volume = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    /// <summary>Fades the source from its current volume to <paramref name="targetVolume"/>.</summary>
    public static TweenVolume Begin(SceneObject go, float duration, float targetVolume)
    {
        var tween = Begin<TweenVolume>(go, duration);
        tween.from = tween.value;
        tween.to = targetVolume;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
