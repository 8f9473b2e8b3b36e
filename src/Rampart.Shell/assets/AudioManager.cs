using System.Collections;
using Rampart.Engine.Audio;
using Rampart.Engine.Objects;
using Rampart.Engine.Routines;
using Rampart.Engine.Storage;
using Rampart.Engine.Timing;
using Rampart.UI.Input;
using Rampart.UI.Tweens;

namespace Rampart.Shell.assets;

/// <summary>
/// The game's music and sounds: one looping background track that cross-fades on a change, and one-shot,
/// delayed, looping and pitched effects, each on an object of its own. Honours the stored music and sound switches.
/// </summary>
public static class AudioManager
{
    private const string MusicKey = "musicEnable";
    private const string SoundKey = "soundEnable";
    private const string BgObjectName = "BgSource";
    private const float RepeatWindow = 0.05f;

    private static bool _musicEnable;
    private static bool _soundEnable;
    private static AudioSource? _bgSource;
    private static TweenVolume? _bgVolumeTweener;

    /// <summary>Divides every fade duration.</summary>
    public static float animateSpeed = 1f;

    public static string lastPlayName = "";
    public static float lastPlayTime;

    /// <summary>Forgets the music source and its fade (they went with their engine) and the last sound played.</summary>
    internal static void Reset()
    {
        _bgSource = null;
        _bgVolumeTweener = null;
        animateSpeed = 1f;
        lastPlayName = "";
        lastPlayTime = 0f;
    }

    /// <summary>The music switch; writing stores it and neither starts nor stops a track.</summary>
    public static bool musicEnable
    {
        get => _musicEnable;
        set
        {
            _musicEnable = value;
            Preferences.SetInt(MusicKey, value ? 1 : 0);
        }
    }

    /// <summary>The sound-effect switch; writing stores it.</summary>
    public static bool soundEnable
    {
        get => _soundEnable;
        set
        {
            _soundEnable = value;
            Preferences.SetInt(SoundKey, value ? 1 : 0);
        }
    }

    /// <summary>Plays the named track, fading the one that is on out while this one fades in.</summary>
    public static void PlayBg(string name)
    {
        var source = BgSource();
        if (source.clip?.name == name && source.isPlaying || !_musicEnable) return;
        if (ClipManager.Get(name) is not { } clip) return;
        if (source.clip is not null)
        {
            var fadingOut = source;
            var volume = fadingOut.volume;
            Fade(_bgVolumeTweener!, volume, 0f, volume / animateSpeed)
                .onFinished.Add(new EventDelegate(() => SceneObject.Destroy(fadingOut.sceneObject)));
            source = MakeBgSource();
        }
        source.clip = clip;
        Fade(_bgVolumeTweener!, 0f, 1f, 1f / animateSpeed);
        source.Play();
    }

    /// <summary>Stops the track at once, without a fade.</summary>
    public static void StopBg()
    {
        if (_bgSource is { isDestroyed: false, clip: not null, isPlaying: true }) _bgSource.Stop();
    }

    /// <summary>A one-shot sound; a second call with the same name within 0.05 s plays nothing.</summary>
    public static AudioSource? Play(string name)
    {
        if (!_soundEnable) return null;
        var now = Time.realtimeSinceStartup;
        if (name == lastPlayName && now - lastPlayTime <= RepeatWindow) return null;
        lastPlayName = name;
        lastPlayTime = now;
        if (Effect(name) is not { } source) return null;
        source.Play();
        DestroyLater(source, source.clip!.length);
        return source;
    }

    /// <summary>A one-shot sound starting <paramref name="delay"/> seconds from now, to the sample.</summary>
    public static AudioSource? Play(string name, float delay)
    {
        if (Effect(name) is not { } source) return null;
        var frequency = source.clip!.frequency;
        var samples = (long)(frequency * delay);
        source.PlayDelayed((float)samples / frequency);
        DestroyLater(source, source.clip.length + delay);
        return source;
    }

    /// <summary>A looping sound; the caller destroys its object.</summary>
    public static AudioSource? PlayLoop(string name)
    {
        if (Effect(name) is not { } source) return null;
        source.loop = true;
        source.Play();
        return source;
    }

    /// <summary>A one-shot sound at <paramref name="pitch"/>; its object goes after the clip's unpitched length.</summary>
    public static AudioSource? PlayPitch(string name, float pitch)
    {
        if (Effect(name) is not { } source) return null;
        source.pitch = pitch;
        source.Play();
        DestroyLater(source, source.clip!.length);
        return source;
    }

    private static AudioSource? Effect(string name)
    {
        if (!_soundEnable || ClipManager.Get(name) is not { } clip) return null;
        var source = new SceneObject("Audio:" + name).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    private static void DestroyLater(AudioSource source, float seconds) => source.StartRoutine(DestroyAfter(source.sceneObject, seconds));

    private static IEnumerator DestroyAfter(SceneObject target, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        SceneObject.Destroy(target);
    }

    private static TweenVolume Fade(TweenVolume tween, float from, float to, float duration)
    {
        tween.from = from;
        tween.to = to;
        tween.duration = duration;
        tween.ResetToBeginning();
        tween.PlayForward();
        return tween;
    }

    // The source of an earlier engine run (tests, a restarted host) is gone; a new one is made then.
    private static AudioSource BgSource() => _bgSource is { isDestroyed: false } source ? source : MakeBgSource();

    private static AudioSource MakeBgSource()
    {
        var carrier = new SceneObject(BgObjectName);
        SceneObject.KeepAcrossScenes(carrier);
        _bgSource = carrier.AddComponent<AudioSource>();
        // The music is the first thing to give way when voices run short.
        _bgSource.priority = 256;
        _bgSource.volume = 0f;
        _bgSource.loop = true;
        _musicEnable = Preferences.GetInt(MusicKey, 1) > 0;
        _soundEnable = Preferences.GetInt(SoundKey, 1) > 0;
        _bgVolumeTweener = carrier.AddComponent<TweenVolume>();
        _bgVolumeTweener.enabled = false;
        return _bgSource;
    }
}
