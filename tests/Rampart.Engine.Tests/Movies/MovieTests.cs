/*
 * Tests movie clips and their playback, from reading a payload's index to showing frames against a
 * clock. A MoviePlayback decodes its clip's frames on another thread, while Update moves the time
 * and picks the frame to show. A due frame may therefore not be ready yet, so tests move the clock
 * first and then wait in UntilShown before they look at the picture. With a sound track, the
 * AudioSource's position sets the time until the sound ends.
 */
using Rampart.Engine.Audio;
using Rampart.Engine.Logging;
using Rampart.Engine.Movies;
using Rampart.Engine.Objects;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Movies;

public sealed class MovieTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private MovieClip Clip(byte[] payload) => TestMovies.Bundle(_engine.dataPath, "intro", payload).LoadAsset<MovieClip>("intro")!;

    /// <summary>Lets the decoder's thread catch up: updates without advancing until the frame shows.</summary>
    private static void UntilShown(MoviePlayback playback, int frame)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (playback.shownFrame != frame)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"frame {frame} did not show; showing {playback.shownFrame}");
            // A step of zero leaves the playback time where it is, so waiting for the decoder does
            // not itself make a later frame due.
            playback.Update(0);
            Thread.Yield();
        }
    }

    private static byte Red(MoviePlayback playback) => playback.texture.pixels[0];

    [Fact]
    public void A_movie_from_a_bundle_reads_its_index_and_finds_the_frame_due_at_any_time()
    {
        var clip = Clip(TestMovies.Payload(frames: 25, fps: 10, width: 64, height: 36));

        Assert.Equal((64, 36, 25), (clip.width, clip.height, clip.frameCount));
        Assert.Equal(2.5, clip.duration, 6);
        Assert.Null(clip.audio);
        Assert.Equal(0.3, clip.FrameTime(3), 6);
        // Times outside the movie clamp to the first and last frame, and a frame is due from its
        // exact start: at 10 fps 0.29 gives 2 and 0.3 gives 3.
        Assert.Equal([0, 0, 2, 2, 3, 24], new[] { -1, 0.05, 0.2, 0.29, 0.3, 99 }.Select(t => clip.FrameAt(t)));
    }

    /// <summary>
    /// Pairs a fragment expected in the error message with the damage that should cause it. Offsets
    /// 40 to 42 fall in the index entry of frame 1, the entry that message must name.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "no movie header", p => { var d = (byte[])p.Clone(); d[0] = (byte)'X'; return d; } },
        { "shorter than a movie header", p => p[..20] },
        { "accounts for", p => p[..^1] },
        { "damaged entry for frame 1", p => { var d = (byte[])p.Clone(); d[32 + 8] = 0xFF; d[32 + 9] = 0xFF; d[32 + 10] = 0xFF; return d; } },
        { "impossible picture size", p => { var d = (byte[])p.Clone(); d[8] = 0; d[9] = 0; return d; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_movie_is_refused_with_a_message_naming_it_and_the_fault(string fault, Func<byte[], byte[]> damage)
    {
        var ex = Assert.Throws<InvalidDataException>(() => MovieClip.FromBytes(damage(TestMovies.Payload(3)), "intro"));
        Assert.Contains("movie 'intro'", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void A_silent_movie_shows_each_frame_from_its_time_skips_frames_it_passed_and_ends_at_its_duration()
    {
        using var playback = new MoviePlayback(Clip(TestMovies.Payload(frames: 10, fps: 10)), audio: null);
        Assert.Equal(-1, playback.shownFrame);
        Assert.Equal(0, Red(playback)); // black until the first frame is decoded

        UntilShown(playback, 0);
        Assert.Equal(TestMovies.ColourOf(0).r, Red(playback));
        // 0.25 s at 10 fps falls in frame 2, so frame 1 is passed over without being waited for.
        playback.Update(0.25);
        UntilShown(playback, 2);
        Assert.Equal(TestMovies.ColourOf(2).r, Red(playback));

        // 0.25 + 0.74 = 0.99 s is just short of the 1 s duration, and 0.02 more takes it past.
        playback.Update(0.74);
        Assert.False(playback.isFinished);
        playback.Update(0.02);
        Assert.True(playback.isFinished);
    }

    /// <summary>
    /// Updates the playback from inside the engine loop, with unscaled time so that Time.timeScale
    /// does not slow the movie. The field is null between AddComponent and its assignment, hence
    /// the null check.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public MoviePlayback? playback;

        protected override void Update() => playback?.Update(Timing.Time.unscaledDeltaTime);
    }

    [Fact]
    public void The_sound_track_is_the_clock_while_it_plays_and_real_time_carries_the_rest()
    {
        var clip = Clip(TestMovies.Payload(frames: 10, fps: 10, sound: TestSounds.Wav(0.5f)));
        var o = new SceneObject("movie");
        var source = o.AddComponent<AudioSource>();
        using var playback = new MoviePlayback(clip, source);
        o.AddComponent<Driver>().playback = playback;
        Assert.Same(clip.audio, source.clip);
        Assert.True(source.isPlaying);

        _engine.Advance(0.2);
        Assert.Equal(source.time, (float)playback.time, 3);
        source.time = 0.42f; // the sound jumps (a slow audio device catching up, say): the picture follows
        _engine.Step();
        Assert.True(playback.time >= 0.42);
        UntilShown(playback, 4);

        _engine.RunUntil(() => !source.isPlaying, what: "the end of the sound");
        Assert.False(playback.isFinished);
        _engine.RunUntil(() => playback.isFinished, what: "the end of the movie");
        // 0.2 s played, the sound jumped to 0.42 and ran out at 0.5, and the last half second ran on real time.
        Assert.InRange(_engine.clock.now, 0.75, 0.82);
    }

    [Fact]
    public void A_damaged_frame_is_skipped_with_one_warning_and_the_movie_goes_on()
    {
        using var log = new LogCapture();
        // Frames 2 and 3 hold three bytes that are no image; the others take their red from
        // ColourOf, which the last check uses to recognise frame 4.
        var payload = TestMovies.Payload(frames: 6, fps: 10, frame: i => i is 2 or 3 ? [1, 2, 3] : TestImages.Png(32, 18, TestMovies.ColourOf(i).r, 40, 200));
        using var playback = new MoviePlayback(Clip(payload), audio: null);
        // Frames 0 to 3 decoded before the clock moves, so the damaged ones are never skipped as late unseen.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (playback.decoder.mostWaiting < MoviePlayback.DefaultAhead && DateTime.UtcNow < deadline) Thread.Yield();
        UntilShown(playback, 0);
        playback.Update(0.1);
        UntilShown(playback, 1);
        // Steps to 0.2, 0.3 and 0.4 s, so both damaged frames come due before frame 4, yet one
        // warning is expected for the two.
        for (var i = 0; i < 3; i++) playback.Update(0.1);
        UntilShown(playback, 4);

        var warning = Assert.Single(log.Messages(LogType.Warning));
        Assert.Contains("movie 'intro': frame 2 cannot be decoded", warning);
        Assert.Equal(TestMovies.ColourOf(4).r, Red(playback));
    }

    [Fact]
    public void A_long_movie_plays_in_bounded_memory_and_a_bundle_unloaded_under_it_only_costs_frames()
    {
        var bundle = TestMovies.Bundle(_engine.dataPath, "long", TestMovies.Payload(frames: 300, fps: 30, width: 160, height: 90));
        var clip = bundle.LoadAsset<MovieClip>("long")!;
        using var playback = new MoviePlayback(clip, audio: null, ahead: 3);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (playback.decoder.mostWaiting < 3 && DateTime.UtcNow < deadline) Thread.Yield(); // it fills up, then waits
        // 29 rounds of 7 frames reach frame 203 of 300, and only about one frame in seven is
        // waited for, which keeps framesShown well under 100.
        for (var frame = 0; frame < 200; frame += 7)
        {
            playback.Update(7 / 30.0);
            UntilShown(playback, clip.FrameAt(playback.time));
        }
        Assert.Equal(3, playback.decoder.mostWaiting);
        Assert.True(playback.framesShown < 100, $"{playback.framesShown} frames shown: late frames should have been skipped");

        // Unloads the bundle but keeps the clip, with about 97 frames still to come; the loop
        // below ends only if the playback finishes without them.
        bundle.Unload(unloadAllLoadedObjects: false);
        using var log = new LogCapture();
        while (!playback.isFinished) playback.Update(0.1);
        Assert.True(log.Messages(LogType.Warning).Count() <= 1);
    }
}
