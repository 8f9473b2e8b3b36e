using Rampart.Engine.Audio;
using Rampart.Engine.Logging;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Movies;

/// <summary>
/// Plays a <see cref="MovieClip"/> into a texture, frame by frame on the main thread. The sound track is the
/// clock while it plays (so picture and sound stay together whatever the frame rate); a silent movie, or the
/// part after its sound ends, runs on real time. Frames are decoded ahead on a worker thread.
/// </summary>
public sealed class MoviePlayback : IDisposable
{
    /// <summary>Decoded pictures kept ready by default: enough to ride out a slow frame, 15 MB at 1280x720.</summary>
    public const int DefaultAhead = 4;

    private readonly MovieDecoder _decoder;
    private readonly AudioSource? _audio;
    private int _shown = -1;
    private bool _warned;
    private double _time;

    /// <param name="clip">The movie.</param>
    /// <param name="audio">Where its sound plays; null plays it silent.</param>
    /// <param name="ahead">Decoded pictures kept ready at most.</param>
    public MoviePlayback(MovieClip clip, AudioSource? audio, int ahead = DefaultAhead)
    {
        this.clip = clip;
        texture = new Texture(clip.width, clip.height, name: clip.name);
        texture.pixels.AsSpan().Clear();
        for (var i = 3; i < texture.pixels.Length; i += 4) texture.pixels[i] = 255;
        _decoder = new MovieDecoder(clip, ahead);
        if (audio is not null && clip.audio is not null)
        {
            _audio = audio;
            audio.clip = clip.audio;
            audio.loop = false;
            audio.Play();
        }
    }

    public MovieClip clip { get; }

    internal MovieDecoder decoder => _decoder;

    /// <summary>The picture showing; black until the first frame is decoded.</summary>
    public Texture texture { get; }

    /// <summary>Seconds into the movie.</summary>
    public double time => _time;

    /// <summary>The index of the frame showing, or -1 before the first one.</summary>
    public int shownFrame => _shown;

    /// <summary>Frames decoded and shown so far; frames that came too late to show are not counted.</summary>
    public int framesShown { get; private set; }

    public bool isFinished { get; private set; }

    /// <summary>Advances the clock by a frame of real time (or to the sound's position) and shows the frame due.</summary>
    public void Update(double unscaledDeltaTime)
    {
        if (isFinished) return;
        _time = _audio is { isPlaying: true } ? Math.Max(_time, _audio.time) : _time + unscaledDeltaTime;
        if (_time >= clip.duration)
        {
            Stop();
            return;
        }
        var due = clip.FrameAt(_time);
        if (due == _shown) return;
        var found = _decoder.TryTake(due, out var frame, out var fault);
        if (fault is not null && !_warned)
        {
            ConsoleLog.Warning($"movie '{clip.name}': {fault}; the frame is skipped");
            _warned = true;
        }
        if (!found) return;
        frame.rgba!.AsSpan().CopyTo(texture.pixels);
        texture.MarkChanged();
        _shown = frame.index;
        framesShown++;
    }

    /// <summary>Ends playback (a skip, or the end): the sound stops and the decoder's thread ends.</summary>
    public void Stop()
    {
        if (isFinished) return;
        isFinished = true;
        if (_audio is { isAlive: true }) _audio.Stop();
        _decoder.Dispose();
    }

    public void Dispose()
    {
        Stop();
        texture.Dispose();
    }
}
