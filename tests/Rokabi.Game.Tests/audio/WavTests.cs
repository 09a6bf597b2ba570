/*
 * Writes small clips to memory with Wav.Write and reads the bytes back at the fixed offsets of a
 * 44-byte header followed by 16-bit little-endian samples.
 */
using System.Buffers.Binary;
using System.Text;
using Rokabi.Content.Audio;
using Rokabi.Engine;

namespace Rokabi.Game.Tests.Audio;

public sealed class WavTests
{
    [Fact]
    public void Writes_a_16_bit_PCM_header_and_clamped_samples()
    {
        var pcm = new AudioData(44100, 2, [0f, 0.5f, -1f, 2f, -3f, 0.25f]);
        using var stream = new MemoryStream();
        Wav.Write(pcm, stream);
        byte[] bytes = stream.ToArray();

        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // Bytes per second: 44100 frames of two channels with two bytes each.
        Assert.Equal(44100 * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        short[] samples = [.. Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)))];
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5 and becomes 16384, 0.25 gives
        // 8191.75 and becomes 8192. 2 and -3 are clamped to 1 and -1 first, so the lowest value is
        // -32767.
        Assert.Equal([0, 16384, -32767, 32767, -32767, 8192], samples);
    }

    [Fact]
    public void A_long_clip_is_written_whole()
    {
        // The odd count leaves half a stereo frame at the end, which must be written too: 44 + 2 *
        // 20001 = 40046 bytes.
        var pcm = new AudioData(44100, 2, [.. Enumerable.Range(0, 20_001).Select(i => MathF.Sin(i * 0.01f) * 0.5f)]);
        using var stream = new MemoryStream();
        Wav.Write(pcm, stream);
        Assert.Equal(44 + 2 * pcm.Samples.Length, stream.Length);
    }
}
