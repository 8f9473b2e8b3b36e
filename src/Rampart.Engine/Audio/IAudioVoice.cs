namespace Rampart.Engine.Audio;

/// <summary>One playing instance of a clip on the device.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(float fromSeconds);
    void Pause();
    void Resume();
    void Stop();
    float volume { set; }
    float pitch { set; }
    bool loop { set; }
}
