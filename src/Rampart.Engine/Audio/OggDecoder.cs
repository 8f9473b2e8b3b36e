/*
 * Decode checks the OggS marker, opens a reader over the bytes, checks the channel count and has
 * ReadAll collect the whole stream as interleaved samples. Opening and reading run through Guard,
 * which turns NVorbis exceptions into InvalidDataException. The checks made here throw that same
 * type through Fail.
 */
using NVorbis;

namespace Rampart.Engine.Audio;

/// <summary>Decodes Ogg Vorbis files (mono or stereo) to 16-bit samples with NVorbis.</summary>
internal static class OggDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(byte[] data, string name)
    {
        if (!LooksLikeOgg(data)) throw Fail(name, "not an OGG file (no OggS header)");
        using var reader = Guard(name, () => new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true));
        if (reader.Channels is not (1 or 2)) throw Fail(name, $"{reader.Channels} channels are not supported; use mono or stereo");
        var samples = Guard(name, () => ReadAll(reader));
        return new AudioClip(name, samples, reader.Channels, reader.SampleRate);
    }

    private static short[] ReadAll(VorbisReader reader)
    {
        var expected = reader.TotalSamples * reader.Channels;
        // The reported length only sizes the list: zero, negative or huge counts start at 4096,
        // and the list grows to what is really read.
        var samples = new List<short>(expected is > 0 and < int.MaxValue / 2 ? (int)expected : 4096);
        var buffer = new float[4096 * reader.Channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            // Decoded values can pass full scale: 1.2 scales to 39320 and is held at 32767, where
            // a bare cast to short could wrap to a negative sample.
            for (var i = 0; i < read; i++) samples.Add((short)Math.Clamp((int)MathF.Round(buffer[i] * 32767f), short.MinValue, short.MaxValue));
        }
        return samples.ToArray();
    }

    // NVorbis reports damaged streams with assorted exception types; callers get one kind with the clip's name.
    private static T Guard<T>(string name, Func<T> decode)
    {
        try
        {
            return decode();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"audio clip '{name}': OGG Vorbis data could not be decoded: {ex.Message}", ex);
        }
    }

    private static InvalidDataException Fail(string name, string cause) => new($"audio clip '{name}': {cause}");
}
