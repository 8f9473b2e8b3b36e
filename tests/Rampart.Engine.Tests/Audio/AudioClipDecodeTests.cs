/*
 * Checks how AudioClip turns WAV and OGG bytes into interleaved 16-bit samples, and how it reports
 * input it cannot read. WAV input is built in memory by WavBuilder, so expected samples are exact;
 * OGG input is a fixture file, and because its coding is lossy the checks use ranges and count
 * zero crossings to recognise the tones. Failures must be InvalidDataException with the clip's
 * name in quotes, which is why the tests pass distinct names.
 */
using System.Buffers.Binary;
using Rampart.Engine.Audio;

namespace Rampart.Engine.Tests.Audio;

public sealed class AudioClipDecodeTests
{
    /// <summary>
    /// Read from beside the test assembly, so the file has to be copied to the output folder on
    /// build.
    /// </summary>
    private static byte[] OggFixture() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone-stereo.ogg"));

    [Fact]
    public void Sixteen_bit_stereo_wav_keeps_its_samples_channels_and_rate()
    {
        // Includes both ends of the 16-bit range. Six samples over two channels make three frames,
        // about 0.000136 s at 22050 Hz.
        short[] samples = [0, -1, 32767, -32768, 1234, -4321];
        var clip = AudioClip.FromWav(WavBuilder.Build(WavBuilder.Pcm16(samples), channels: 2, frequency: 22050), "click");

        Assert.Equal(samples, clip.samples);
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(3, clip.frameCount);
        Assert.Equal(3f / 22050, clip.length, 6);
    }

    [Fact]
    public void Eight_bit_wav_is_unsigned_around_128()
    {
        var clip = AudioClip.FromWav(WavBuilder.Build([0, 128, 255], bits: 8), "blip");

        // A byte b becomes (b - 128) * 256, so 255 gives 127 * 256 = 32512 and not 32767.
        Assert.Equal([-32768, 0, 32512], clip.samples);
        Assert.Equal(1, clip.channels);
    }

    [Fact]
    public void Extensible_header_and_odd_sized_chunks_before_the_data_are_read()
    {
        var data = WavBuilder.Pcm16(100, -100);
        // RIFF pads a chunk of odd size to an even one, so the reader must step over 3 + 1 bytes
        // to find the data chunk.
        var wav = WavBuilder.Build(data, extensibleSubFormat: 1, extraChunkBeforeData: ("LIST", [1, 2, 3]));

        Assert.Equal([100, -100], AudioClip.FromWav(wav, "tagged").samples);
    }

    /// <summary>
    /// Rows hold the clip name, the bytes and a part of the expected message. Cutting at 36 keeps
    /// the RIFF header (12) and the format chunk (8 + 16) and drops the data chunk. The two huge
    /// sizes probe 32-bit arithmetic: 0x7FFFFFF0 overflows an int once an offset is added, and
    /// 0xFFFFFFF0 read as an int is -16.
    /// </summary>
    public static TheoryData<string, byte[], string> BadWavs => new()
    {
        { "float", WavBuilder.Build(new byte[8], format: 3, bits: 32), "IEEE float" },
        { "24-bit", WavBuilder.Build(new byte[6], bits: 24), "24-bit" },
        { "surround", WavBuilder.Build(new byte[12], channels: 6), "6 channels" },
        { "extensible float", WavBuilder.Build(new byte[8], bits: 32, extensibleSubFormat: 3), "IEEE float" },
        { "no data", WavBuilder.Build([])[..36], "no data chunk" },
        { "not riff", "RIFX\0\0\0\0WAVEfmt "u8.ToArray(), "not a WAV file" },
        { "chunk of 2 GB", WithChunkSize(WavBuilder.Build(new byte[4], extraChunkBeforeData: ("LIST", [1, 2])), 0x7FFFFFF0), "no data chunk" },
        { "chunk of 4 GB", WithChunkSize(WavBuilder.Build(new byte[4], extraChunkBeforeData: ("LIST", [1, 2])), 0xFFFFFFF0), "no data chunk" },
    };

    /// <summary>Overwrites the size of the chunk after the format chunk (WavBuilder's extra chunk).</summary>
    private static byte[] WithChunkSize(byte[] wav, uint size)
    {
        // Offset 40 is the RIFF header, the format chunk's header and 16-byte body, then the extra
        // chunk's 4-byte id. It holds only for the plain format chunk, not the longer extensible
        // one. The array is changed in place.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(12 + 8 + 16 + 4), size);
        return wav;
    }

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Unsupported_or_damaged_wav_fails_naming_the_clip_and_the_cause(string name, byte[] wav, string cause)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(wav, name));

        Assert.Contains($"'{name}'", error.Message);
        Assert.Contains(cause, error.Message);
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_interleaved_channels()
    {
        // The fixture is 0.5 s at 22050 Hz: a 440 Hz sine on the left, 880 Hz on the right, at half scale
        // (lossy coding overshoots that a little at the onset).
        var clip = AudioClip.FromOgg(OggFixture(), "tone");

        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.InRange(clip.length, 0.49f, 0.51f);
        // A sine crosses zero twice a period: 440 Hz * 0.5 s * 2 = 440 on the left, 880 on the
        // right. Swapped or mixed channels would miss these ranges.
        Assert.InRange(ZeroCrossings(clip, 0), 430, 450);
        Assert.InRange(ZeroCrossings(clip, 1), 870, 890);
        // Half scale is about 16384. The cast to int matters because Math.Abs throws on a short of
        // -32768.
        Assert.InRange(clip.samples.Max(s => Math.Abs((int)s)), 14000, 20000);
    }

    [Fact]
    public void Decode_tells_the_format_by_its_header()
    {
        Assert.Equal(2, AudioClip.Decode(OggFixture(), "tone").channels);
        Assert.Equal([7], AudioClip.Decode(WavBuilder.Build(WavBuilder.Pcm16(7)), "wav").samples);

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("ID3\u0004 mp3"u8.ToArray(), "song"));
        Assert.Contains("'song'", error.Message);
        Assert.Contains("neither WAV nor OGG", error.Message);
    }

    [Fact]
    public void Damaged_ogg_fails_naming_the_clip()
    {
        // The range makes a copy of 200 bytes. The first 40 stay intact, so the data still begins
        // like an OGG file and the damage comes after that.
        var damaged = OggFixture()[..200];
        Array.Fill(damaged, (byte)0x5A, 40, 160);

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg(damaged, "broken"));
        Assert.Contains("'broken'", error.Message);
    }

    private static int ZeroCrossings(AudioClip clip, int channel)
    {
        var crossings = 0;
        // Starts at the channel's second sample and compares it with the one a frame earlier; for
        // channel 1 of 2 that is 3 with 1, then 5 with 3. Zero counts as positive, so -5, 0, 5 is
        // one crossing, not two.
        for (var i = channel + clip.channels; i < clip.samples.Length; i += clip.channels)
        {
            if ((clip.samples[i - clip.channels] < 0) != (clip.samples[i] < 0)) crossings++;
        }
        return crossings;
    }
}
