namespace Rampart.Engine.Audio;

/// <summary>The audio device of headless runs and machines without sound: accepts everything, plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool isAudible => false;

    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice();

    public void Update() { }

    private sealed class SilentVoice : IAudioVoice
    {
        public float volume { set { } }
        public float pitch { set { } }
        public bool loop { set { } }
        public void Play(float fromSeconds) { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public void Dispose() { }
    }
}
