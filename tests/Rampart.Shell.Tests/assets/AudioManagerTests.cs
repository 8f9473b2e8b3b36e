/*
 * Checks ClipManager and AudioManager with generated WAV files in the engine's built-in Sounds
 * folder. The constructor writes the files, and each test then calls ClipManager.LoadAll, which
 * fills the static clip table, before playing clips by name. Fades, delays and clean-up follow
 * engine time, so the tests advance the clock and inspect the AudioSource objects left in the
 * scene.
 */
using Rampart.Engine.Audio;
using Rampart.Engine.Objects;
using Rampart.Engine.Storage;
using Rampart.Shell.assets;
using Rampart.Testing;

namespace Rampart.Shell.Tests.assets;

public sealed class AudioManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public AudioManagerTests()
    {
        var sounds = Directory.CreateDirectory(Path.Combine(_engine.dataPath, "builtin", "Sounds")).FullName;
        File.WriteAllBytes(Path.Combine(sounds, "bg_loading.wav"), TestSounds.Wav(2f));
        File.WriteAllBytes(Path.Combine(sounds, "bg_battle.wav"), TestSounds.Wav(2f));
        File.WriteAllBytes(Path.Combine(sounds, "click.wav"), TestSounds.Wav(0.5f));
        File.WriteAllBytes(Path.Combine(sounds, "pop.wav"), TestSounds.Wav(0.25f));
        // Four bytes are too few for a WAV header, so this clip cannot be decoded.
        File.WriteAllBytes(Path.Combine(sounds, "broken.wav"), [1, 2, 3, 4]);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Single throws on none or on several, so the lookup also asserts that exactly one background
    /// source plays this clip.
    /// </summary>
    private static AudioSource Bg(string clip) => SceneObject.FindAll<AudioSource>().Single(s => s.sceneObject.name == "BgSource" && s.clip?.name == clip);

    [Fact]
    public void LoadAll_fills_the_table_before_it_returns_and_leaves_damaged_clips_out()
    {
        using var log = new LogCapture();
        var ended = 0;
        ClipManager.LoadAll(() => ended++, null);

        // No step has run yet: the table is full and the end callback has fired by the time
        // LoadAll returns. Just the ClipLoader object lingers for a moment.
        Assert.Equal(["bg_battle", "bg_loading", "click", "pop"], ClipManager.dict.Keys.Order());
        Assert.Equal(1, ended);
        Assert.True(log.Contains("Sounds/broken"));
        Assert.NotNull(SceneObject.Find("ClipLoader"));
        _engine.Step(2);
        Assert.Null(SceneObject.Find("ClipLoader"));
    }

    [Fact]
    public void A_track_change_fades_the_old_track_out_while_the_new_one_fades_in()
    {
        ClipManager.LoadAll(null, null);
        AudioManager.PlayBg("bg_loading");
        _engine.Advance(1.2);
        var first = Bg("bg_loading");
        Assert.True(first.isPlaying);
        Assert.Equal(1f, first.volume);
        Assert.Equal(256, first.priority);

        // Asking for the track already playing must not start a second source or a new fade.
        AudioManager.PlayBg("bg_loading");
        Assert.Single(SceneObject.FindAll<AudioSource>());

        // At speed 2 a full fade takes 1 / 2 = 0.5 s. After 0.25 s both volumes are near 0.5, with
        // some room for frame steps; after 0.6 s the old source is gone and the new one is at full
        // volume.
        AudioManager.animateSpeed = 2f;
        AudioManager.PlayBg("bg_battle");
        _engine.Advance(0.25);
        var second = Bg("bg_battle");
        Assert.InRange(first.volume, 0.4f, 0.6f);
        Assert.InRange(second.volume, 0.4f, 0.6f);
        _engine.Advance(0.35);
        Assert.True(first.isDestroyed);
        Assert.Equal(1f, second.volume);
        Assert.True(second.isPlaying && second.loop);
    }

    [Fact]
    public void Stored_switches_silence_music_and_sounds_but_StopBg_still_stops()
    {
        ClipManager.LoadAll(null, null);
        AudioManager.PlayBg("bg_loading");
        AudioManager.musicEnable = false;
        AudioManager.soundEnable = false;
        Assert.Equal(0, Preferences.GetInt("musicEnable", 1));
        Assert.Null(AudioManager.Play("click"));
        AudioManager.PlayBg("bg_battle");
        // With music off, PlayBg starts nothing and leaves the current track's source in place, so
        // stopping it needs an explicit StopBg.
        Assert.Single(SceneObject.FindAll<AudioSource>());

        AudioManager.StopBg();
        Assert.False(Bg("bg_loading").isPlaying);
    }

    [Fact]
    public void A_one_shot_repeated_within_50_ms_plays_once()
    {
        ClipManager.LoadAll(null, null);
        AudioManager.PlayBg("bg_loading");

        var click = AudioManager.Play("click");
        Assert.NotNull(click);
        Assert.Null(AudioManager.Play("click"));
        // The limit is kept per clip: pop plays right after click, while a second click within 50
        // ms returns null.
        Assert.NotNull(AudioManager.Play("pop"));
        Assert.Null(AudioManager.Play("no_such_clip"));
        _engine.Advance(0.06);
        Assert.NotNull(AudioManager.Play("click"));

        Assert.Equal("Audio:click", click!.sceneObject.name);
        // The first click lasts 0.5 s and 0.56 s have now passed, so its object must be gone.
        _engine.Advance(0.5);
        Assert.True(click.isDestroyed);
    }

    [Fact]
    public void Delayed_looping_and_pitched_sounds_keep_their_objects_as_long_as_they_should()
    {
        ClipManager.LoadAll(null, null);
        AudioManager.PlayBg("bg_loading");

        // The delay counts towards the object's life: 0.5 s plus the 0.25 s clip is 0.75 s. It is
        // silent at 0.45 s, playing at 0.55 s and destroyed by 0.8 s.
        var delayed = AudioManager.Play("pop", 0.5f)!;
        var looping = AudioManager.PlayLoop("pop")!;
        // At pitch 2 the 0.5 s clip is heard for 0.25 s, but its object is kept for the full 0.5
        // s: alive at 0.45 s, gone at 0.55 s.
        var pitched = AudioManager.PlayPitch("click", 2f)!;
        Assert.Equal(2f, pitched.pitch);
        _engine.Advance(0.45);
        Assert.Equal(0f, delayed.time);
        Assert.True(pitched.isAlive, "a pitched sound keeps its object for the clip's unpitched length");
        _engine.Advance(0.1);
        Assert.True(delayed.time > 0f);
        Assert.True(pitched.isDestroyed);
        _engine.Advance(0.25);
        Assert.True(delayed.isDestroyed);
        // The clip is 0.25 s long, so still playing after 0.8 s shows that a looping source is not
        // destroyed by clip length.
        Assert.True(looping.isAlive && looping.isPlaying);
    }
}
