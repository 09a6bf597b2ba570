/*
 * Builds the whole file in one buffer, a fixed 44-byte header and then the samples in array order;
 * Write sizes that buffer with SizeOf, has Encode fill it, and only then touches the disk.
 */
using System.Buffers.Binary;
using Rokabi.Engine;

namespace Rokabi.Desktop;

/// <summary>Writes sound as a 16-bit PCM WAV file (samples clipped to -1..1).</summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    /// <summary>
    /// Samples.Length already spans all channels, so Channels is not a factor here.
    /// </summary>
    public static int SizeOf(AudioData data) => HeaderSize + data.Samples.Length * 2;

    /// <summary>Encodes into <paramref name="target"/>, which holds at least <see cref="SizeOf"/> bytes.</summary>
    public static void Encode(AudioData data, Span<byte> target)
    {
        int dataBytes = data.Samples.Length * 2;
        int blockAlign = data.Channels * 2;
        "RIFF"u8.CopyTo(target);
        // The RIFF size leaves out its own tag and this field, 8 bytes: 44 - 8 = 36, plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(target[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(target[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(target[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(target[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(target[22..], (short)data.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(target[24..], data.SampleRate);
        // Bytes per second: 44100 Hz stereo has a blockAlign of 4, giving 176400.
        BinaryPrimitives.WriteInt32LittleEndian(target[28..], data.SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(target[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(target[34..], 16);
        "data"u8.CopyTo(target[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(target[40..], dataBytes);
        var samples = target[HeaderSize..];
        for (int i = 0; i < data.Samples.Length; i++)
        {
            float s = Math.Clamp(data.Samples[i], -1f, 1f);
            // Scaling by 32767 keeps both ends within a short: 1 becomes 32767 and -1 becomes
            // -32767.
            BinaryPrimitives.WriteInt16LittleEndian(samples[(i * 2)..], (short)MathF.Round(s * short.MaxValue));
        }
    }

    public static void Write(string path, AudioData data)
    {
        var bytes = new byte[SizeOf(data)];
        Encode(data, bytes);
        // Replaces a file already at this path.
        File.WriteAllBytes(path, bytes);
    }
}
