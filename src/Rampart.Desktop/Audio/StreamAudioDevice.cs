using Raylib_cs;
using Rampart.Engine.Audio;

namespace Rampart.Desktop.Audio;

/// <summary>raylib's audio device; voices are streams refilled once per frame.</summary>
internal sealed class StreamAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Frames per stream sub-buffer. Two of them are queued, about 190 ms at 44.1 kHz: enough to ride out a
    /// slow frame at pitch 3 without a gap, since the streams are fed only between frames.
    /// </summary>
    internal const int FramesPerChunk = 4096;

    private readonly List<StreamVoice> _voices = [];

    private StreamAudioDevice() { }

    /// <summary>Shared scratch buffer of one chunk in stereo, for the voices' writes.</summary>
    internal short[] chunk { get; } = new short[FramesPerChunk * 2];

    public bool isAudible => true;

    /// <summary>Opens the machine's sound output; without one, a silent device that logs one line.</summary>
    public static IAudioDevice Open()
    {
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerChunk);
        AlsaErrorOutput.Mute();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        AlsaErrorOutput.Restore();
        return Raylib.IsAudioDeviceReady()
            ? new StreamAudioDevice()
            : new MutedAudioDevice("audio: no sound output could be opened (no sound card?); sound stays silent");
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new StreamVoice(this, clip);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        foreach (var voice in _voices) voice.Feed();
    }

    internal void Forget(StreamVoice voice) => _voices.Remove(voice);

    public void Dispose()
    {
        foreach (var voice in _voices.ToArray()) voice.Dispose();
        Raylib.CloseAudioDevice();
    }
}
