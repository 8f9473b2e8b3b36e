namespace Rampart.Engine.Audio;

/// <summary>Plays decoded clips. A machine without a sound card gets a device that plays silently.</summary>
public interface IAudioDevice
{
    /// <summary>False when sound is not heard (no device); playback still reports progress.</summary>
    bool isAudible { get; }

    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Called once per frame to keep streams fed.</summary>
    void Update();
}
