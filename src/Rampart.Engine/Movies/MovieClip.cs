using Rampart.Engine.Audio;

namespace Rampart.Engine.Movies;

/// <summary>
/// A movie: JPEG frames, each shown from its start time until the next one starts, and an optional sound track
/// that sets the pace. Only the index and the sound are in memory; frames are read from their bundle when they
/// are decoded, so a movie of any length plays in a bounded amount of memory.
/// </summary>
public sealed class MovieClip
{
    private readonly uint[] _startMs;
    private readonly long[] _offsets;
    private readonly int[] _lengths;
    private readonly Action<long, byte[]> _read;

    internal MovieClip(string name, int width, int height, double duration, uint[] startMs, long[] offsets, int[] lengths, AudioClip? audio, Action<long, byte[]> read)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.duration = duration;
        this.audio = audio;
        _startMs = startMs;
        _offsets = offsets;
        _lengths = lengths;
        _read = read;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    public int frameCount => _startMs.Length;

    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public double duration { get; }

    /// <summary>The sound track, or null for a silent movie (which then plays on real time).</summary>
    public AudioClip? audio { get; }

    /// <summary>Seconds from the start at which frame <paramref name="index"/> shows.</summary>
    public double FrameTime(int index) => _startMs[index] / 1000.0;

    /// <summary>The frame showing at <paramref name="seconds"/> from the start (the last frame past the end).</summary>
    public int FrameAt(double seconds)
    {
        if (seconds <= 0) return 0;
        var ms = seconds * 1000.0;
        int lo = 0, hi = _startMs.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_startMs[mid] <= ms) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The JPEG bytes of one frame; thread-safe.</summary>
    internal byte[] ReadFrame(int index)
    {
        var bytes = new byte[_lengths[index]];
        _read(_offsets[index], bytes);
        return bytes;
    }

    /// <summary>A movie held in memory, as <see cref="MovieFormat.Write"/> wrote it.</summary>
    public static MovieClip FromBytes(byte[] payload, string name = "") =>
        MovieFormat.Read(name, payload.Length, (offset, into) =>
        {
            if (offset < 0 || offset > payload.Length - into.Length) throw new InvalidDataException($"movie '{name}' ended early");
            Array.Copy(payload, offset, into, 0, into.Length);
        });
}
