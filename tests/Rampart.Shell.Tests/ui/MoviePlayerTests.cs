/*
 * Plays small generated movies through MoviePlayer in a UI scene and checks timing, skipping,
 * drawing and the input lock. Play returns a MovieScreen while the movie is still running and the
 * UI camera's mouse and keyboard are off. The movie ends by time or by a skip; then onFinished
 * runs and the input comes back. Decoding has its own thread, so the test that needs a picture
 * waits for one in real time.
 */
using System.Numerics;
using Rampart.Engine.Logging;
using Rampart.Engine.Movies;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Shell.ui;
using Rampart.Testing;
using Rampart.UI.Input;

namespace Rampart.Shell.Tests.ui;

public sealed class MoviePlayerTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// At 10 frames a second the default clip lasts 1 s; 32 by 18 gives it the 16:9 aspect the
    /// picture test counts on.
    /// </summary>
    private MovieClip Clip(int frames = 10) =>
        TestMovies.Bundle(_ui.engine.dataPath, "intro", TestMovies.Payload(frames, fps: 10, width: 32, height: 18)).LoadAsset<MovieClip>("intro")!;

    // The clock stands still while the decoder's thread works: frames stepped faster than it decodes would
    // otherwise play the movie past its first picture, or to its end, before any picture was ready.
    private void UntilPictureShows(MovieScreen screen)
    {
        var frameStep = _ui.engine.clock.frameStep;
        _ui.engine.clock.frameStep = 0;
        try
        {
            _ui.engine.RunUntilReal(() => screen.playback is { shownFrame: >= 0 }, what: "the first picture");
        }
        finally
        {
            _ui.engine.clock.frameStep = frameStep;
        }
    }

    [Fact]
    public void A_movie_plays_to_its_end_over_a_silenced_ui_and_then_hands_the_input_back()
    {
        var camera = UICamera.list[0];
        var finished = 0;
        var screen = MoviePlayer.Play(Clip());
        screen.onFinished = () => finished++;
        Assert.False(camera.useMouse || camera.useKeyboard);
        Assert.True(screen.keepWaiting);

        _ui.engine.RunUntil(() => !screen.isPlaying, maxFrames: 120, what: "the end of the movie");
        // Ten frames at 10 a second end at about 1 s; the range leaves room for the length of a
        // frame.
        Assert.InRange(_ui.engine.clock.now, 0.95, 1.1);
        _ui.engine.Step();
        Assert.Equal(1, finished);
        Assert.False(screen.keepWaiting);
        Assert.True(camera.useMouse && camera.useKeyboard);
        Assert.True(screen.sceneObject.isDestroyed);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("escape")]
    public void A_click_or_escape_skips_the_movie(string how)
    {
        // 100 frames last 10 s, so an end before 0.2 s can only be the skip.
        var screen = MoviePlayer.Play(Clip(frames: 100));
        var finished = 0;
        screen.onFinished = () => finished++;
        _ui.engine.Step(3);
        if (how == "click") _ui.engine.input.PressButton();
        else _ui.engine.input.TapKey(KeyCode.Escape);
        _ui.engine.Step();
        Assert.False(screen.isPlaying);
        Assert.Equal(1, finished);
        Assert.True(_ui.engine.clock.now < 0.2);
    }

    /// <summary>
    /// Half of the overhang is cut at either edge. At 1440 wide the picture is 810 high, so (1 -
    /// 720 / 810) / 2 = 0.0556; at 720 high it is 1280 wide, so a 960 window cuts (1 - 960 / 1280)
    /// / 2 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(1440, 720, 0f, 0.0556f)]  // wider than the movie: the top and bottom are cut
    [InlineData(960, 720, 0.125f, 0f)]    // narrower: the sides are cut
    [InlineData(1280, 720, 0f, 0f)]       // the movie's own aspect: all of it
    public void The_picture_fills_the_window_keeping_its_aspect_on_black(int width, int height, float cutX, float cutY)
    {
        _ui.engine.backend.Resize(width, height);
        var screen = MoviePlayer.Play(Clip());
        UntilPictureShows(screen);
        _ui.engine.Step();

        var vertices = _ui.engine.host.drawList.vertices;
        // The movie is drawn last, as two quads of four vertices: black first, the picture over
        // it. Corners 0 and 2 are opposite, so their uv values give the cut at all four edges.
        var black = vertices.Skip(vertices.Count - 8).Take(4).ToArray();
        var picture = vertices.Skip(vertices.Count - 4).ToArray();
        Assert.Equal(new Color32(0, 0, 0, 255), black[0].color);
        Assert.Equal(new Vector2(width, height), picture[2].position);
        Assert.Equal(cutX, picture[0].uv.X, 3);
        Assert.Equal(cutY, picture[0].uv.Y, 3);
        Assert.Equal(1 - cutX, picture[2].uv.X, 3);
        Assert.Equal(1 - cutY, picture[2].uv.Y, 3);
        Assert.Same(screen.playback!.texture, _ui.engine.host.drawList.batches[^1].texture);
    }

    [Fact]
    public void A_movie_in_no_loaded_bundle_logs_one_error_and_finishes_at_once()
    {
        using var log = new LogCapture();
        var screen = MoviePlayer.Play("intro.mp4");
        Assert.False(screen.keepWaiting);
        Assert.Contains("movie 'intro.mp4' is in no loaded bundle", Assert.Single(log.Messages(LogType.Error)));
        // With no movie to end and hand the input back, the mouse must not be left switched off.
        Assert.True(UICamera.list[0].useMouse);
    }
}
