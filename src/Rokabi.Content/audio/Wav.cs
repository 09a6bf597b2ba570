using System.Buffers.Binary;

namespace Rokabi.Content.Audio;

/// <summary>Writes and reads 16-bit PCM WAV files.</summary>
public static class Wav
{
    public static void Write(Pcm pcm, Stream output)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        ArgumentNullException.ThrowIfNull(output);
        int dataBytes = pcm.Samples.Length * 2;
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)pcm.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), pcm.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), pcm.SampleRate * pcm.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(pcm.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        output.Write(header);

        var block = new byte[8192];
        int filled = 0;
        foreach (float sample in pcm.Samples)
        {
            float clamped = Math.Clamp(sample, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(filled), (short)MathF.Round(clamped * 32767f));
            filled += 2;
            if (filled == block.Length)
            {
                output.Write(block);
                filled = 0;
            }
        }
        output.Write(block, 0, filled);
    }

    /// <summary>Reads a 16-bit PCM WAV (the committed voice recordings) as mono floats, mixing channels down.</summary>
    internal static (int SampleRate, float[] Mono) ReadMono(byte[] bytes, string name)
    {
        int channels = 1, rate = 44100, position = 12;
        while (position + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, position, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position + 4));
            int body = position + 8;
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
            }
            else if (id == "data")
            {
                size = Math.Min(size, bytes.Length - body);
                int frames = size / 2 / channels;
                var mono = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                        sum += BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + (i * channels + c) * 2)) / 32768f;
                    mono[i] = sum / channels;
                }
                return (rate, mono);
            }
            position = body + size + (size & 1);
        }
        throw new InvalidDataException($"No audio data in {name}");
    }
}
