/*
 * Stands in for a platform backend in tests that need to see what the engine asks of its audio
 * device. Window, renderer and input come from a wrapped headless backend, while audio returns
 * this same object, which hands out voices that play nothing. The voices append to the backend's
 * one list, so calls on several clips appear there in the order they were made.
 */
using Rampart.Engine.Audio;
using Rampart.Engine.Headless;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Tests.Audio;

/// <summary>A headless backend whose audio device writes down every call made on its voices.</summary>
internal sealed class RecordingAudioBackend : IBackend, IAudioDevice
{
    private readonly HeadlessBackend _headless = new();

    public List<string> calls { get; } = [];

    public string name => "recording";
    public IWindow window => _headless.window;
    public IRenderer renderer => _headless.renderer;
    public IInputSource input => _headless.input;
    public IAudioDevice audio => this;
    public bool pacesFrames => false;
    public bool isAudible => true;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        calls.Add($"create {clip.name}");
        return new Voice(calls);
    }

    public void Update() { }

    public void Dispose() => _headless.Dispose();

    private sealed class Voice(List<string> calls) : IAudioVoice
    {
        /// <summary>
        /// At most two decimals are kept and trailing zeros dropped, so 1 is written as "1" and 0.8
        /// as "0.8"; Play uses a fixed "0.00". Expected strings in tests must follow these formats.
        /// </summary>
        public float volume { set => calls.Add($"volume {value:0.##}"); }
        public float pitch { set => calls.Add($"pitch {value:0.##}"); }
        public bool loop { set => calls.Add($"loop {value}"); }
        public void Play(float fromSeconds) => calls.Add($"play {fromSeconds:0.00}");
        public void Pause() => calls.Add("pause");
        public void Resume() => calls.Add("resume");
        public void Stop() => calls.Add("stop");
        public void Dispose() => calls.Add("dispose");
    }
}
