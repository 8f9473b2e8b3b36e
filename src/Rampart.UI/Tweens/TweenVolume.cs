using Rampart.Engine.Audio;
using Rampart.Engine.Objects;

namespace Rampart.UI.Tweens;

/// <summary>Fades the volume of the audio source on its object.</summary>
public sealed class TweenVolume : UITweener
{
    public float from;
    public float to = 1f;

    private AudioSource? _source;

    /// <summary>The source's volume; 0 without a source.</summary>
    public float value
    {
        get => Source()?.volume ?? 0f;
        set
        {
            if (Source() is { } source) source.volume = value;
        }
    }

    private AudioSource? Source() => _source ??= GetComponent<AudioSource>();

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    /// <summary>Fades from the current volume to <paramref name="volume"/>.</summary>
    public static TweenVolume Begin(SceneObject go, float duration, float volume)
    {
        var tween = Begin<TweenVolume>(go, duration);
        tween.from = tween.value;
        tween.to = volume;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
