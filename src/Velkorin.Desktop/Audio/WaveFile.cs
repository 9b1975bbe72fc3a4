/*
 * Sizes one array up front for a 44-byte header and the samples, then writes each field at its
 * fixed little-endian offset.
 */
using System.Buffers.Binary;
using Velkorin.Engine.Audio;

namespace Velkorin.Desktop.Audio;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file in memory (what raylib's stream loader reads).</summary>
internal static class WaveFile
{
    public static byte[] Encode(SoundClip clip)
    {
        // Two bytes a sample: three samples give 6 data bytes and a 50-byte file, and an empty
        // clip gives the header alone.
        var dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the tag and this field itself: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes a second: 44100 Hz gives 88200. It must agree with the 2-byte block written at
        // offset 32.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (2 * i))..], clip.Samples[i]);
        }

        return bytes;
    }
}
