/*
 * Writes a 44-byte WAV header field by field and then the samples, two bytes per frame because the
 * format is 16-bit mono. The frequency argument is the sample rate, not the pitch.
 */
using System.Buffers.Binary;

namespace Rampart.Testing;

/// <summary>Small 16-bit mono PCM WAV files (a quiet square wave) for tests that need real clips.</summary>
public static class TestSounds
{
    public static byte[] Wav(float seconds, int frequency = 8000)
    {
        // The cast drops a partial frame: 0.5 s at 8000 gives 4000 frames and a file of 8044
        // bytes.
        var frames = (int)(seconds * frequency);
        var bytes = new byte[44 + frames * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 2);
        // The sign flips after 20 samples, so a full wave takes 40: 200 Hz at the default rate.
        for (var i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)((i / 20 % 2 == 0) ? 2000 : -2000));
        return bytes;
    }
}
