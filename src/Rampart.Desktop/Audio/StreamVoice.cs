using Raylib_cs;
using Rampart.Engine.Audio;

namespace Rampart.Desktop.Audio;

/// <summary>
/// Plays a clip through a raylib audio stream fed from the clip's samples on the main thread, once per frame:
/// a stream (unlike a raylib sound) can start at any offset and loop, and pitch and volume apply as it plays.
/// </summary>
internal sealed class StreamVoice : IAudioVoice
{
    private readonly StreamAudioDevice _device;
    private readonly AudioClip _clip;
    private readonly AudioStream _stream;
    private int _frame;
    private bool _playing;
    private bool _paused;
    private bool _loop;
    // Sub-buffers handed back after the clip's last samples were queued; at two, both have played out.
    private int _drained;
    private bool _disposed;

    public StreamVoice(StreamAudioDevice device, AudioClip clip)
    {
        _device = device;
        _clip = clip;
        _stream = Raylib.LoadAudioStream((uint)clip.frequency, 16, (uint)clip.channels);
    }

    public float volume { set => Raylib.SetAudioStreamVolume(_stream, value); }

    // raylib ignores a pitch of zero or less; the engine never sends one.
    public float pitch { set => Raylib.SetAudioStreamPitch(_stream, value); }

    public bool loop { set => _loop = value; }

    /// <summary>True from a play until a stop, or until a clip that does not loop has played out.</summary>
    internal bool isPlaying => _playing;

    public void Play(float fromSeconds)
    {
        // Stopping rewinds the stream and marks both sub-buffers free for the new start.
        Raylib.StopAudioStream(_stream);
        _frame = Math.Clamp((int)(fromSeconds * _clip.frequency), 0, _clip.frameCount);
        _drained = 0;
        _playing = true;
        _paused = false;
        Feed();
        Raylib.PlayAudioStream(_stream);
    }

    public void Pause()
    {
        if (!_playing) return;
        _paused = true;
        Raylib.PauseAudioStream(_stream);
    }

    public void Resume()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        Raylib.ResumeAudioStream(_stream);
    }

    public void Stop()
    {
        _playing = false;
        Raylib.StopAudioStream(_stream);
    }

    /// <summary>Refills the sub-buffers the device has finished with.</summary>
    internal void Feed()
    {
        if (!_playing || _paused) return;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            if (_frame >= _clip.frameCount && !_loop)
            {
                if (++_drained >= 2)
                {
                    Stop();
                    return;
                }
                WriteSilence();
                continue;
            }
            WriteChunk();
        }
    }

    private unsafe void WriteChunk()
    {
        var channels = _clip.channels;
        var chunk = _device.chunk;
        chunk.AsSpan().Clear();
        var filled = 0;
        while (filled < StreamAudioDevice.FramesPerChunk)
        {
            if (_frame >= _clip.frameCount)
            {
                if (!_loop || _clip.frameCount == 0) break;
                _frame = 0;
            }
            var count = Math.Min(StreamAudioDevice.FramesPerChunk - filled, _clip.frameCount - _frame);
            _clip.samples.AsSpan(_frame * channels, count * channels).CopyTo(chunk.AsSpan(filled * channels));
            filled += count;
            _frame += count;
        }
        fixed (short* data = chunk)
            Raylib.UpdateAudioStream(_stream, data, StreamAudioDevice.FramesPerChunk);
    }

    private unsafe void WriteSilence()
    {
        _device.chunk.AsSpan().Clear();
        fixed (short* data = _device.chunk)
            Raylib.UpdateAudioStream(_stream, data, StreamAudioDevice.FramesPerChunk);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _device.Forget(this);
        Raylib.UnloadAudioStream(_stream);
    }
}
