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

    /// <summary>Decodes a WAV file of 8- or 16-bit PCM, mono or stereo.</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a file; the message names the clip and the cause.</exception>
    public static AudioClip FromWav(byte[] data, string name = "") => WavDecoder.Decode(data, name);

    /// <summary>Decodes an Ogg Vorbis file, mono or stereo.</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a file; the message names the clip and the cause.</exception>
    public static AudioClip FromOgg(byte[] data, string name = "") => OggDecoder.Decode(data, name);

    /// <summary>Decodes WAV or Ogg Vorbis, told apart by the file's header.</summary>
    /// <exception cref="InvalidDataException">Neither format, or a damaged or unsupported file.</exception>
    public static AudioClip Decode(byte[] data, string name = "")
    {
        if (WavDecoder.LooksLikeWav(data)) return WavDecoder.Decode(data, name);
        if (OggDecoder.LooksLikeOgg(data)) return OggDecoder.Decode(data, name);
        var head = Convert.ToHexString(data.AsSpan(0, Math.Min(4, data.Length)));
        throw new InvalidDataException($"audio clip '{name}': neither WAV nor OGG (the file starts with {(head.Length == 0 ? "nothing" : "0x" + head)})");
    }
}
