namespace Rampart.Engine.Audio;

/// <summary>Decoded sound: interleaved 16-bit samples with their channel count and frequency.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}' has {channels} channels; 1 or 2 are supported");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}' has frequency {frequency}");
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; set; }
    public short[] samples { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int frameCount => samples.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)frameCount / frequency;
}
