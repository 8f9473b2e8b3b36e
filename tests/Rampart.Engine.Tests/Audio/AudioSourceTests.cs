/*
 * Checks how an audio source keeps its playback time and what it tells the audio backend. Each
 * test gets a fresh engine and one source on a scene object named "speaker", holding a 0.51 s
 * clip. Time moves only when a test steps the engine, so the expected position is counted in
 * frames. The source's own state is read through isPlaying and time, while the recording backend
 * lists the commands sent to it as short texts, in order.
 */
using Rampart.Engine.Audio;
using Rampart.Engine.Objects;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Audio;

// Frames are 1/60 s on the manual clock; clip lengths avoid frame boundaries so rounding cannot decide a test.
public sealed class AudioSourceTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly RecordingAudioBackend _backend = new();
    private readonly TestEngine _engine;
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _engine = new TestEngine(o => o with { backend = _backend });
        _source = new SceneObject("speaker").AddComponent<AudioSource>();
        _source.clip = Clip(0.51f);
    }

    public void Dispose() => _engine.Dispose();

    private static AudioClip Clip(float seconds, int frequency = 1000) => new("beep", new short[(int)(seconds * frequency)], 1, frequency);

    /// <summary>
    /// After 12 frames the time is 0.2 s. After 31 frames it would be 0.517 s, past the clip's 0.51
    /// s, so the source has stopped and its time is back at 0. The exact call list also shows that
    /// frames alone send nothing to the backend.
    /// </summary>
    [Fact]
    public void Playing_advances_with_frame_time_and_ends_at_the_clip_length()
    {
        _source.Play();
        Assert.True(_source.isPlaying);
        Assert.Equal(0f, _source.time);

        _engine.Step(12);
        Assert.Equal(12 * Frame, _source.time, 4);
        Assert.True(_source.isPlaying);

        _engine.Step(19);
        Assert.False(_source.isPlaying);
        Assert.Equal(0f, _source.time);
        Assert.Equal(["create beep", "loop False", "pitch 1", "volume 1", "play 0.00", "stop"], _backend.calls);
    }

    [Fact]
    public void Looping_wraps_the_time_and_keeps_playing()
    {
        _source.loop = true;
        _source.Play();

        // 40 frames are 0.667 s, which is one full pass of 0.51 s plus 0.157 s of the second.
        _engine.Step(40);
        Assert.True(_source.isPlaying);
        Assert.Equal(40 * Frame - 0.51f, _source.time, 4);

        // Turning looping off lets the current pass run out.
        _source.loop = false;
        // The 61st frame puts the second pass at 0.507 s, just short of its end; the 62nd would
        // reach 0.523 s and ends it.
        _engine.Step(21);
        Assert.True(_source.isPlaying);
        _engine.Step(1);
        Assert.False(_source.isPlaying);
    }

    [Fact]
    public void Delayed_start_waits_in_unscaled_time_and_counts_from_when_it_was_due()
    {
        Timing.Time.timeScale = 0f;
        _source.PlayDelayed(0.25f);

        // The delay lasts 15 frames. At 14 the source already counts as playing, though the
        // backend has had no play call yet.
        _engine.Step(14);
        Assert.True(_source.isPlaying);
        Assert.Equal(0f, _source.time);
        Assert.DoesNotContain("play 0.00", _backend.calls);

        // Frame 16 is 0.267 s after the call, so the time is 0.017 s: the start is reckoned from
        // 0.25 s and not from the frame that noticed it.
        _engine.Step(2);
        Assert.Equal(16 * Frame - 0.25f, _source.time, 4);
        Assert.Single(_backend.calls, c => c.StartsWith("play", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_holds_the_time_and_a_delay_and_unpause_continues()
    {
        _source.Play();
        _engine.Step(6);
        _source.Pause();
        _engine.Step(30);
        Assert.False(_source.isPlaying);
        Assert.Equal(6 * Frame, _source.time, 4);

        _source.UnPause();
        _engine.Step(6);
        Assert.Equal(12 * Frame, _source.time, 4);
        Assert.Equal(["pause", "resume"], _backend.calls.Where(c => c is "pause" or "resume"));

        // The delay is 12 frames long. Six pass before the pause and five after it, which leaves
        // the source waiting at 0.183 s; the 60 paused frames do not count. Two more frames take
        // it past 0.2 s.
        _source.PlayDelayed(0.2f);
        _engine.Step(6);
        _source.Pause();
        _engine.Step(60);
        _source.UnPause();
        _engine.Step(5);
        Assert.Equal(0f, _source.time);
        _engine.Step(2);
        Assert.True(_source.time > 0f);
    }

    [Fact]
    public void Pitch_scales_the_time_and_mute_silences_without_stopping()
    {
        _source.pitch = 2f;
        _source.Play();
        _engine.Step(6);
        _source.pitch = 0.5f;
        _engine.Step(6);
        // Six frames at double speed count as 12, and six at half speed as 3, so the time is 0.25
        // s.
        Assert.Equal(12 * Frame + 3 * Frame, _source.time, 4);

        _source.volume = 0.8f;
        _source.mute = true;
        _engine.Step(3);
        Assert.True(_source.isPlaying);
        Assert.Equal("volume 0", _backend.calls[^1]);
        _source.mute = false;
        Assert.Equal("volume 0.8", _backend.calls[^1]);

        Assert.Throws<ArgumentOutOfRangeException>(() => _source.pitch = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => _source.pitch = float.NaN);
    }

    [Fact]
    public void Setting_time_seeks_while_playing_or_paused_and_sets_the_start_while_stopped()
    {
        _source.time = 0.3f;
        _source.Play();
        Assert.Equal("play 0.30", _backend.calls[^1]);
        _engine.Step(6);
        Assert.Equal(0.3f + 6 * Frame, _source.time, 4);

        _source.time = 0.1f;
        Assert.Equal("play 0.10", _backend.calls[^1]);

        // A seek while paused makes the source start the backend anew at 0.40 on UnPause, where a
        // plain resume would go on from the old place.
        _source.Pause();
        _source.time = 0.4f;
        _source.UnPause();
        Assert.Equal("play 0.40", _backend.calls[^1]);

        // Six frames are 0.1 s, 0.01 s more than the delay. That excess is added to the chosen
        // start of 0.2 s, hence 0.21.
        _source.PlayDelayed(0.09f);
        _source.time = 0.2f;
        _engine.Step(6);
        Assert.Equal("play 0.21", _backend.calls[^1]);

        _source.Stop();
        // A time beyond the clip is cut to the clip's length.
        _source.time = 9f;
        Assert.Equal(0.51f, _source.time, 4);
    }

    [Fact]
    public void Play_restarts_and_stop_or_disable_ends_playback()
    {
        _source.Play();
        _engine.Step(10);
        _source.Play();
        Assert.Equal(0f, _source.time);

        _source.Stop();
        Assert.False(_source.isPlaying);

        _source.Play();
        _engine.Step(3);
        _source.enabled = false;
        Assert.False(_source.isPlaying);
        Assert.Equal("stop", _backend.calls[^1]);
        using (var log = new LogCapture())
        {
            // Play on a disabled source only logs a warning; it neither throws nor starts
            // anything.
            _source.Play();
            Assert.True(log.Contains("audio source 'speaker' is disabled", Rampart.Engine.Logging.LogType.Warning));
        }
        Assert.False(_source.isPlaying);

        SceneObject.Destroy(_source.sceneObject);
        _engine.Step();
        Assert.Equal("dispose", _backend.calls[^1]);
    }
}
