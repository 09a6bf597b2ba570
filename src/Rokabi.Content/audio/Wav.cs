/*
 * Converts between float samples and 16-bit little-endian PCM in WAV form. Writing goes through
 * WavWriter, which puts the header out in its constructor, takes interleaved samples through
 * Append in blocks of any size, and must be ended with Finish to flush its buffer and check the
 * count. Wav.Write runs that sequence for a clip already in memory. Reading is separate: ReadMono
 * walks the chunks of a byte array and averages the channels of each frame.
 */
using System.Buffers.Binary;
using Rokabi.Engine;

namespace Rokabi.Content.Audio;

/// <summary>Writes and reads 16-bit PCM WAV files.</summary>
public static class Wav
{
    public static void Write(AudioData pcm, Stream output)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        var writer = new WavWriter(output, pcm.SampleRate, pcm.Channels, pcm.Samples.Length);
        writer.Append(pcm.Samples);
        writer.Finish();
    }

    /// <summary>Reads a 16-bit PCM WAV (the committed voice recordings) as mono floats, mixing channels down.</summary>
    internal static (int SampleRate, float[] Mono) ReadMono(byte[] bytes, string name)
    {
        // Chunks begin at byte 12, after the RIFF tag, size and WAVE tag. The mono and 44100
        // defaults hold if data comes before any fmt chunk.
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
                // A declared size past the end of the array is cut to the bytes present, so a
                // truncated recording still yields its frames.
                size = Math.Min(size, bytes.Length - body);
                // Integer division drops an incomplete last frame: 10 bytes of stereo give 10 / 2
                // / 2 = 2 frames, and the last 2 bytes are ignored.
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
            // RIFF pads odd chunks to an even length, so a 5-byte body advances 6; without the
            // extra byte the next id would be read misaligned.
            position = body + size + (size & 1);
        }
        throw new InvalidDataException($"No audio data in {name}");
    }
}

/// <summary>
/// Streams 16-bit PCM WAV to a stream whose length is known from the start: the header, then samples as they
/// come, a block at a time.
/// </summary>
public sealed class WavWriter
{
    private readonly Stream _output;
    private readonly byte[] _block = new byte[8192];
    private readonly long _samples;
    private long _written;
    private int _filled;

    /// <summary>Writes the header of a WAV of <paramref name="samples"/> samples (all channels counted).</summary>
    public WavWriter(Stream output, int sampleRate, int channels, long samples)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
        _samples = samples;
        // Two bytes per sample, checked because the header holds 32-bit sizes: a count whose bytes
        // exceed int.MaxValue throws here, before anything reaches the stream.
        int dataBytes = checked((int)(_samples * 2));
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        output.Write(header);
    }

    public void Append(ReadOnlySpan<float> samples)
    {
        // Tested before the loop, so a block that would overrun the announced length is refused
        // whole and leaves buffer and stream as they were.
        if (_written + samples.Length > _samples) throw new InvalidOperationException("More samples than the header announced");
        foreach (float sample in samples)
        {
            float clamped = Math.Clamp(sample, -1f, 1f);
            // Scaling by 32767 keeps both ends within a short: 1 gives 32767, -1 gives -32767, and
            // 0.5 gives 16383.5, rounded to 16384.
            BinaryPrimitives.WriteInt16LittleEndian(_block.AsSpan(_filled), (short)MathF.Round(clamped * 32767f));
            _filled += 2;
            // The block length is even and samples take 2 bytes, so the buffer fills exactly after
            // 4096 samples and none is split across writes.
            if (_filled == _block.Length)
            {
                _output.Write(_block);
                _filled = 0;
            }
        }
        _written += samples.Length;
    }

    /// <summary>Writes what is buffered; the samples must be all the header announced.</summary>
    public void Finish()
    {
        _output.Write(_block, 0, _filled);
        _filled = 0;
        // A short count throws only after the buffered bytes are out, so the stream then holds a
        // file whose header promises more data than follows. The stream stays open for the caller.
        if (_written != _samples) throw new InvalidOperationException($"{_written} samples written of {_samples}");
    }
}
