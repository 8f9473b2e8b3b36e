namespace Rampart.Engine.Movies;

/// <summary>
/// Decodes a movie's JPEG frames on a worker thread of its own, in order and a few frames ahead of the one
/// showing; at most <c>ahead</c> decoded pictures wait at once, so memory stays bounded whatever the movie's
/// length. When playback falls behind, the worker skips frames that are already late instead of decoding them.
/// </summary>
internal sealed class MovieDecoder : IDisposable
{
    // How long the worker sleeps between checks while the queue is full or playback paused; it is woken sooner.
    private const int IdleWaitMs = 100;

    private readonly MovieClip _clip;
    private readonly int _ahead;
    private readonly object _gate = new();
    private readonly Queue<DecodedFrame> _ready = new();
    private int _wanted;
    private bool _stopped;

    /// <summary>A decoded frame; <see cref="rgba"/> is null when the frame could not be read or decoded.</summary>
    public readonly record struct DecodedFrame(int index, byte[]? rgba, string? fault);

    public MovieDecoder(MovieClip clip, int ahead)
    {
        _clip = clip;
        _ahead = Math.Max(1, ahead);
        new Thread(Run) { IsBackground = true, Name = $"movie decoder ({clip.name})" }.Start();
    }

    /// <summary>The most decoded pictures that waited at once so far (never more than the number it was made with).</summary>
    internal int mostWaiting { get; private set; }

    /// <summary>
    /// Main thread: says which frame is due and takes the newest decoded frame at or before it (dropping older
    /// ones); false when none is ready yet. <paramref name="fault"/> tells of the first damaged frame among those
    /// taken, shown or not, so that a damaged movie is always reported.
    /// </summary>
    public bool TryTake(int due, out DecodedFrame frame, out string? fault)
    {
        frame = default;
        fault = null;
        var found = false;
        lock (_gate)
        {
            _wanted = due;
            while (_ready.Count > 0 && _ready.Peek().index <= due)
            {
                var next = _ready.Dequeue();
                fault ??= next.fault;
                if (next.rgba is null) continue;
                frame = next;
                found = true;
            }
            Monitor.PulseAll(_gate);
        }
        return found;
    }

    private void Run()
    {
        var next = 0;
        while (true)
        {
            int index;
            lock (_gate)
            {
                while (!_stopped && _ready.Count >= _ahead) Monitor.Wait(_gate, IdleWaitMs);
                if (_stopped) return;
                next = Math.Max(next, _wanted);
                if (next >= _clip.frameCount) return;
                index = next++;
            }
            var decoded = Decode(index);
            lock (_gate)
            {
                if (_stopped) return;
                _ready.Enqueue(decoded);
                mostWaiting = Math.Max(mostWaiting, _ready.Count);
            }
        }
    }

    private DecodedFrame Decode(int index)
    {
        try
        {
            var jpeg = _clip.ReadFrame(index);
            var image = StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Width != _clip.width || image.Height != _clip.height)
                return new DecodedFrame(index, null, $"frame {index} is {image.Width}x{image.Height}, the movie {_clip.width}x{_clip.height}");
            return new DecodedFrame(index, image.Data, null);
        }
        catch (Exception ex)
        {
            // A damaged frame (or a bundle unloaded under the movie) costs that frame only; playback goes on.
            return new DecodedFrame(index, null, $"frame {index} cannot be decoded: {ex.Message}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _ready.Clear();
            Monitor.PulseAll(_gate);
        }
    }
}
