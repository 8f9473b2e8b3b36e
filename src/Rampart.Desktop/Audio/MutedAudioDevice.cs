using Rampart.Engine.Audio;
using Rampart.Engine.Logging;

namespace Rampart.Desktop.Audio;

/// <summary>
/// Stands in when no sound output opened: plays silently and says why once, in the first frame, since the
/// backend is made before the engine's log is listening.
/// </summary>
internal sealed class MutedAudioDevice(string reason) : IAudioDevice
{
    private readonly SilentAudioDevice _silent = new();
    private bool _told;

    public bool isAudible => false;

    public IAudioVoice CreateVoice(AudioClip clip) => _silent.CreateVoice(clip);

    public void Update()
    {
        if (_told) return;
        _told = true;
        ConsoleLog.Warning(reason);
    }
}
