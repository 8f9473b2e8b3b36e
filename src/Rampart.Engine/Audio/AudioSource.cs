using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Timing;

namespace Rampart.Engine.Audio;

/// <summary>
/// Plays one clip on the backend's audio device. The playback position is kept here, from the frames'
/// unscaled time times the pitch, so <see cref="time"/> and <see cref="isPlaying"/> read the same in a
/// window and headless, and the same for every reader within a frame. Disabling the component stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const float MaxPitch = 3f;
    private const int LeastPriority = 256;

    private enum State { Stopped, Delayed, Playing, Paused }

    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private State _state;
    private State _stateBeforePause;
    // Position in the clip (seconds) at the unscaled time _anchor; while delayed, _anchor is the start time.
    private float _position;
    private float _anchor;
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _priority = 128;
    private bool _loop;
    private bool _mute;
    // Set when the position moved while paused: the voice then restarts there instead of resuming.
    private bool _seekOnResume;

    /// <summary>The clip to play; changing it stops playback.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _voice?.Dispose();
            _voice = null;
            _clip = value;
        }
    }

    /// <summary>Start again from the beginning when the end is reached.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            Rebase();
            _loop = value;
            if (_voice is not null) _voice.loop = value;
        }
    }

    /// <summary>Loudness 0..1; values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Silences the source while it keeps playing (its time still moves).</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Playback speed factor, above 0 and at most 3; 2 plays twice as fast and an octave higher.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            if (!(value > 0f && value <= MaxPitch))
                throw new ArgumentOutOfRangeException(nameof(value), $"audio source '{name}': pitch {value} is outside (0, {MaxPitch}]");
            Rebase();
            _pitch = value;
            if (_voice is not null) _voice.pitch = value;
        }
    }

    /// <summary>
    /// Which sources give way first when a device runs short of voices: 0 matters most, 256 least; values outside
    /// are clamped. The desktop devices mix every voice, so they do not read it.
    /// </summary>
    public int priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, LeastPriority);
    }

    /// <summary>
    /// True while playing, and while waiting for a delayed start; false when stopped, paused or the clip
    /// reached its end without looping.
    /// </summary>
    public bool isPlaying
    {
        get
        {
            Advance();
            return _state is State.Playing or State.Delayed;
        }
    }

    /// <summary>
    /// Seconds into the clip. Setting it seeks; while stopped or waiting for a delayed start it sets where
    /// playback will start. Values are clamped to the clip.
    /// </summary>
    public float time
    {
        get
        {
            Advance();
            return _state == State.Playing ? Wrap(_position + (Now - _anchor) * _pitch) : _position;
        }
        set
        {
            Advance();
            var length = _clip?.length ?? 0f;
            var position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, length);
            if (_state == State.Playing)
            {
                _anchor = Now;
                _position = position;
                _voice?.Play(position);
            }
            else
            {
                _position = position;
                _seekOnResume = _state == State.Paused;
            }
        }
    }

    /// <summary>Plays the clip now: from the start, or from a <see cref="time"/> set while stopped.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of unscaled time.</summary>
    public void PlayDelayed(float delay)
    {
        if (_clip is null) return;
        if (!isActiveAndEnabled)
        {
            // Disabling stops a source, so a disabled one cannot start either.
            ConsoleLog.Warning($"audio source '{name}' is disabled or on an inactive object; it does not play");
            return;
        }
        if (_state != State.Stopped)
        {
            _voice?.Stop();
            _position = 0f;
        }
        _seekOnResume = false;
        _state = State.Delayed;
        _anchor = Now + Math.Max(0f, float.IsNaN(delay) ? 0f : delay);
        Advance();
    }

    /// <summary>Stops playback; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        if (_state != State.Stopped) _voice?.Stop();
        _state = State.Stopped;
        _position = 0f;
        _seekOnResume = false;
    }

    /// <summary>Holds playback (or a pending delayed start) where it is.</summary>
    public void Pause()
    {
        Advance();
        switch (_state)
        {
            case State.Playing:
                _position = Wrap(_position + (Now - _anchor) * _pitch);
                _voice?.Pause();
                break;
            case State.Delayed:
                // Keep the time left until the start.
                _anchor -= Now;
                break;
            default:
                return;
        }
        _stateBeforePause = _state;
        _state = State.Paused;
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = _stateBeforePause;
        var seek = _seekOnResume;
        _seekOnResume = false;
        if (_state == State.Playing)
        {
            _anchor = Now;
            if (seek) _voice?.Play(_position);
            else _voice?.Resume();
        }
        else
        {
            _anchor += Now;
            Advance();
        }
    }

    protected override void Update() => Advance();

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private static float Now => Time.unscaledTime;

    // Moves the state on to what the current frame's time says: a delayed start that is due begins
    // (counting the time since it was due), a clip that ran out without looping stops.
    private void Advance()
    {
        if (_state == State.Delayed && Now >= _anchor)
        {
            _state = State.Playing;
            Voice()?.Play(Wrap(_position + (Now - _anchor) * _pitch));
        }
        if (_state == State.Playing && !_loop && _position + (Now - _anchor) * _pitch >= (_clip?.length ?? 0f))
        {
            _voice?.Stop();
            _state = State.Stopped;
            _position = 0f;
        }
    }

    // Folds the time played so far into the position, so a change of pitch or loop applies from now on.
    private void Rebase()
    {
        Advance();
        if (_state != State.Playing) return;
        _position = Wrap(_position + (Now - _anchor) * _pitch);
        _anchor = Now;
    }

    private float Wrap(float position)
    {
        var length = _clip?.length ?? 0f;
        return _loop && length > 0f ? position % length : Math.Min(position, length);
    }

    private IAudioVoice? Voice()
    {
        if (_voice is null && _clip is not null && EngineHost.current is { } host)
        {
            _voice = host.backend.audio.CreateVoice(_clip);
            _voice.loop = _loop;
            _voice.pitch = _pitch;
            ApplyVolume();
        }
        return _voice;
    }

    private void ApplyVolume()
    {
        if (_voice is not null) _voice.volume = _mute ? 0f : _volume;
    }
}
