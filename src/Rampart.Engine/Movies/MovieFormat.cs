/*
 * Turns a movie into one byte layout and back. Write checks its arguments first, so a refused
 * movie leaves the output stream untouched, then emits header, index, sound and pictures in a
 * single forward pass. Read checks the header before it sizes any buffer from it, then rebuilds
 * each picture's position by adding up the stored lengths. It loads no picture: the MovieClip it
 * returns is handed the positions, the lengths and the same read delegate. Both methods spell out
 * the field offsets by hand, so a change of layout has to be made in both.
 */
using System.Buffers.Binary;
using Rampart.Engine.Audio;

namespace Rampart.Engine.Movies;

/// <summary>
/// The stored form of a movie asset: a header, a frame index (start time and JPEG length of each frame), an
/// optional Ogg Vorbis track, then the JPEG frames back to back. Little-endian throughout.
/// </summary>
public static class MovieFormat
{
    public static ReadOnlySpan<byte> magic => "RMOV"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 32;
    public const int IndexEntrySize = 8;
    public const int MaxSide = 8192;
    public const int MaxFrames = 1_000_000;

    /// <summary>One frame as it is written: when it starts showing and its JPEG bytes.</summary>
    public readonly record struct Frame(uint startMs, byte[] jpeg);

    /// <summary>Writes a movie. Frames must start in order, the first at 0, all before <paramref name="durationMs"/>.</summary>
    public static void Write(Stream output, int width, int height, uint durationMs, IReadOnlyList<Frame> frames, byte[]? oggAudio)
    {
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide) throw new ArgumentException($"a movie of {width}x{height} pixels is outside 1..{MaxSide} a side");
        if (frames.Count is 0 or > MaxFrames) throw new ArgumentException($"a movie needs 1 to {MaxFrames} frames, not {frames.Count}");
        for (var i = 0; i < frames.Count; i++)
        {
            var start = frames[i].startMs;
            // Equal starts are allowed: 0, 40, 40 passes, while 0, 40, 39 throws for frame 2.
            if (i == 0 ? start != 0 : start < frames[i - 1].startMs) throw new ArgumentException($"frame {i} starts at {start} ms, out of order");
            if (start >= durationMs) throw new ArgumentException($"frame {i} starts at {start} ms, not before the movie's end at {durationMs} ms");
        }
        // Null and empty sound are both stored as length 0, which Read gives back as no sound.
        var audio = oggAudio ?? [];
        Span<byte> header = stackalloc byte[HeaderSize];
        magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], height);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], frames.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], durationMs);
        BinaryPrimitives.WriteInt64LittleEndian(header[24..], audio.Length);
        output.Write(header);
        Span<byte> entry = stackalloc byte[IndexEntrySize];
        foreach (var frame in frames)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(entry, frame.startMs);
            BinaryPrimitives.WriteInt32LittleEndian(entry[4..], frame.jpeg.Length);
            output.Write(entry);
        }
        output.Write(audio);
        // Must follow index order, because the index holds lengths only and Read derives the
        // offsets from them.
        foreach (var frame in frames) output.Write(frame.jpeg);
    }

    /// <summary>
    /// Reads a movie's header, index and sound through <paramref name="read"/> (which fills a buffer from a payload
    /// offset); the frames stay where they are. Throws <see cref="InvalidDataException"/> naming the fault.
    /// </summary>
    public static MovieClip Read(string name, long payloadLength, Action<long, byte[]> read)
    {
        if (payloadLength < HeaderSize) throw Bad("is shorter than a movie header");
        var header = new byte[HeaderSize];
        read(0, header);
        if (!header.AsSpan(0, 4).SequenceEqual(magic)) throw Bad("is not a movie (no movie header)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
        if (version != Version) throw Bad($"has movie format version {version}; this engine reads version {Version}");
        var width = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
        var height = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
        var count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(16));
        var durationMs = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(20));
        var audioLength = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(24));
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide) throw Bad($"has an impossible picture size {width}x{height}");
        if (count is < 1 or > MaxFrames) throw Bad($"has an impossible frame count {count}");
        var indexEnd = HeaderSize + (long)count * IndexEntrySize;
        // Subtracting keeps a huge stored sound length from overflowing a sum and passing; the
        // test before it ensures the difference is not negative. With 2 frames the index ends at
        // 48, so a payload of 1000 bytes allows at most 952 of sound.
        if (audioLength < 0 || indexEnd > payloadLength || audioLength > payloadLength - indexEnd) throw Bad("is cut short in its index or sound");

        // The count limit keeps this int product at 8,000,000 or less.
        var index = new byte[count * IndexEntrySize];
        read(HeaderSize, index);
        var starts = new uint[count];
        var offsets = new long[count];
        var lengths = new int[count];
        var at = indexEnd + audioLength;
        for (var i = 0; i < count; i++)
        {
            starts[i] = BinaryPrimitives.ReadUInt32LittleEndian(index.AsSpan(i * IndexEntrySize));
            lengths[i] = BinaryPrimitives.ReadInt32LittleEndian(index.AsSpan(i * IndexEntrySize + 4));
            // A negative length would move later offsets backwards, so it is refused along with
            // the start times Write refuses.
            if (lengths[i] < 0 || (i == 0 ? starts[i] != 0 : starts[i] < starts[i - 1]) || starts[i] >= durationMs)
                throw Bad($"has a damaged entry for frame {i}");
            offsets[i] = at;
            at += lengths[i];
        }
        // The sum must match exactly, so both missing and surplus bytes are refused, and no frame
        // can reach past the payload. Two frames of 300 and 500 bytes after 100 bytes of sound get
        // offsets 148 and 448 and need a payload of 948.
        if (at != payloadLength) throw Bad($"holds {payloadLength} bytes where its index accounts for {at}");

        AudioClip? audio = null;
        if (audioLength > 0)
        {
            var ogg = new byte[audioLength];
            read(indexEnd, ogg);
            audio = AudioClip.Decode(ogg, name);
        }
        // The duration becomes seconds (1500 gives 1.5), while the starts stay in milliseconds.
        return new MovieClip(name, width, height, durationMs / 1000.0, starts, offsets, lengths, audio, read);

        InvalidDataException Bad(string what) => new($"movie '{name}' {what}");
    }
}
