/*
 * Feeds the same audio to Bus and Limiter in pieces of different sizes and compares the output
 * with that of a single large piece. Both carry state from one call to the next, so every run
 * builds a new instance and passes its pieces in time order.
 */
using Rokabi.Content.Audio;

namespace Rokabi.Game.Tests.Audio;

/// <summary>The streaming mix: blocks of any size give the same sound, and the limiter holds the ceiling.</summary>
public sealed class MixTests
{
    private static Sound Tone(int frames, double hz, uint seed)
    {
        // The fixed seed makes the noise repeat, so separate runs of Mix receive identical sounds.
        var noise = new Noise(seed);
        var samples = new float[frames];
        for (int i = 0; i < frames; i++) samples[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / 44100) * (1 - (double)i / frames)) + 0.05f * noise.Next();
        return new Sound(samples);
    }

    /// <summary>Sounds starting and ending inside and across blocks, with echo and reverb running over the edges.</summary>
    private static (float[] Left, float[] Right) Mix(int block)
    {
        var bus = new Bus(0.12, 0.5, 0.6);
        (int Start, Sound Sound)[] sounds = [(0, Tone(3000, 440, 1)), (1234, Tone(9000, 660, 2)), (5000, Tone(200, 880, 3)), (20001, Tone(4410, 330, 4))];
        const int frames = 30000;
        var left = new float[frames];
        var right = new float[frames];
        int next = 0;
        for (int at = 0; at < frames; at += block)
        {
            int length = Math.Min(block, frames - at);
            // Sounds must be added before the block they start in is rendered, and the list must
            // stay sorted by start. With blocks of 100, the sound at 1234 is added just before
            // frames 1200 to 1299.
            for (; next < sounds.Length && sounds[next].Start < at + length; next++)
                bus.Add(sounds[next].Sound, sounds[next].Start, 0.8, next % 2 == 0 ? -0.5 : 0.5, 0.4, 0.3);
            bus.Render(left.AsSpan(at, length), right.AsSpan(at, length));
        }
        return (left, right);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(100)]
    [InlineData(8192)]
    public void A_bus_sounds_the_same_rendered_in_blocks_of_any_size(int block)
    {
        var (wholeLeft, wholeRight) = Mix(30000);
        var (left, right) = Mix(block);
        for (int i = 0; i < left.Length; i++)
        {
            Assert.Equal(wholeLeft[i], left[i], 5);
            Assert.Equal(wholeRight[i], right[i], 5);
        }
        // The last sound ends at frame 20001 + 4410 = 24411, so anything heard from 25000 on is
        // tail; silence there would leave the carry-over between blocks untested.
        Assert.True(wholeRight[25000..].Max(Math.Abs) > 1e-3, "the reverb tail runs on after the last sound");
    }

    private sealed class Collect : ISongSink
    {
        public List<float> Music { get; } = [];
        public List<float> Vocal { get; } = [];

        public void Write(ReadOnlySpan<float> music, ReadOnlySpan<float> vocal)
        {
            // A span is valid only during the call, so the samples are copied.
            Music.AddRange(music.ToArray());
            Vocal.AddRange(vocal.ToArray());
        }
    }

    [Theory]
    [InlineData(32)]
    [InlineData(8192)]
    public void The_limiter_keeps_music_and_vocal_together_under_the_ceiling_whatever_the_push_size(int push)
    {
        // Not a multiple of either push size, so the last push is a short one (10 frames after 625
        // pushes of 32).
        const int frames = 20010;
        float[] music = [.. Enumerable.Range(0, frames).Select(i => (float)(0.3 * Math.Sin(i * 0.05)))];
        // A loud burst in the vocal from frame 9000 must pull the music down with it.
        float[] vocal = [.. Enumerable.Range(0, frames).Select(i => i is >= 9000 and < 9500 ? (float)(0.9 * Math.Sin(i * 0.05)) : 0f)];
        Collect Run(int size)
        {
            var sink = new Collect();
            var limiter = new Limiter(0.88, 1.5, withVocal: true, sink);
            for (int at = 0; at < frames; at += size)
            {
                int length = Math.Min(size, frames - at);
                limiter.Push(music.AsSpan(at, length), music.AsSpan(at, length), vocal.AsSpan(at, length), vocal.AsSpan(at, length));
            }
            // Flushing last lets whatever the limiter still holds reach the sink before the
            // lengths are compared.
            limiter.Flush();
            return sink;
        }
        Collect result = Run(push), whole = Run(frames);
        Assert.Equal(2 * frames, result.Music.Count);
        Assert.Equal(whole.Music, result.Music);
        Assert.Equal(whole.Vocal, result.Vocal);
        // With the gain of 1.5 the music alone peaks at 0.45, but music and burst together would
        // reach 1.8, so only the burst needs limiting.
        for (int i = 0; i < result.Music.Count; i++) Assert.True(Math.Abs(result.Music[i] + result.Vocal[i]) <= 0.88f + 1e-6, $"sample {i}");
        // Away from the burst the pre-gain passes unchanged.
        Assert.Equal(1.5 * music[2000], result.Music[4000], 4);
    }
}
