/*
 * Walks the chunks that follow the 12-byte RIFF/WAVE header, skipping those it does not know by
 * their stored size. The format chunk is checked and its values are kept in locals, which
 * ToSamples then needs to read the data chunk. The first data chunk ends the walk, so nothing
 * after it is read. Bad input leaves as an InvalidDataException naming the clip.
 */
using System.Buffers.Binary;

namespace Rampart.Engine.Audio;

/// <summary>Reads RIFF/WAVE files holding 8- or 16-bit integer PCM, mono or stereo.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8);

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (!LooksLikeWav(data)) throw Fail(name, "not a WAV file (no RIFF/WAVE header)");

        int channels = 0, frequency = 0, bits = 0;
        var haveFormat = false;
        var offset = 12;
        // A chunk header is a 4-byte id and a 4-byte size; fewer than 8 bytes left cannot hold one
        // and end the walk.
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            var body = offset + 8;
            // A truncated last chunk is common in files cut short by their writer; read what is there.
            var available = (int)Math.Min(size, (uint)(data.Length - body));
            var chunk = data.Slice(body, available);

            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw Fail(name, $"format chunk is {chunk.Length} bytes, expected at least 16");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible format keeps the real encoding in the first two bytes of its
                // sub-format field, at offset 24. A chunk too short to hold it stays 0xFFFE and is
                // refused below.
                if (format == FormatExtensible && chunk.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (format != FormatPcm) throw Fail(name, $"encoding {DescribeFormat(format)} is not supported; use 8- or 16-bit integer PCM");
                if (bits is not (8 or 16)) throw Fail(name, $"{bits}-bit samples are not supported; use 8- or 16-bit PCM");
                if (channels is not (1 or 2)) throw Fail(name, $"{channels} channels are not supported; use mono or stereo");
                if (frequency <= 0) throw Fail(name, $"sample rate {frequency} is not valid");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Without the format, bits and channels are still 0, and ToSamples would divide by
                // a frame size of 0.
                if (!haveFormat) throw Fail(name, "the data chunk comes before the format chunk");
                return new AudioClip(name, ToSamples(chunk, bits, channels), channels, frequency);
            }
            // Chunks are padded to an even size. A size reaching past the end (in long: it may be near 4 GB) ends the walk.
            var next = body + (long)size + (size & 1);
            // With body 20 and size 5, next is 26 because of the pad byte. Past this check the
            // value is at most data.Length, so the cast to int cannot overflow.
            if (next > data.Length) break;
            offset = (int)next;
        }
        throw Fail(name, haveFormat ? "no data chunk" : "no format chunk");
    }

    private static short[] ToSamples(ReadOnlySpan<byte> data, int bits, int channels)
    {
        var bytesPerFrame = bits / 8 * channels;
        // The division drops an incomplete last frame, as a truncated chunk may have: 10 bytes of
        // 16-bit stereo, at 4 bytes a frame, give 2 frames and 4 samples.
        var frames = data.Length / bytesPerFrame;
        var samples = new short[frames * channels];
        // Byte 0 becomes -32768, 128 becomes 0 and 255 becomes 32512.
        if (bits == 8)
        {
            // 8-bit WAV is unsigned with 128 as silence.
            for (var i = 0; i < samples.Length; i++) samples[i] = (short)((data[i] - 128) << 8);
        }
        else
        {
            for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
        }
        return samples;
    }

    private static string DescribeFormat(ushort format) => format switch
    {
        2 => "2 (ADPCM)",
        3 => "3 (IEEE float)",
        6 => "6 (A-law)",
        7 => "7 (mu-law)",
        0x55 => "0x55 (MP3)",
        _ => $"0x{format:X}",
    };

    private static InvalidDataException Fail(string name, string cause) => new($"audio clip '{name}': {cause}");
}
