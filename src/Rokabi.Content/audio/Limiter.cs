using System.Runtime.CompilerServices;

namespace Rokabi.Content.Audio;

/// <summary>The rendered song as it leaves the limiter: interleaved stereo blocks of the music and, if sung, the vocal.</summary>
internal interface ISongSink
{
    /// <summary>The next frames; <paramref name="vocal"/> is empty when the song has no vocal track.</summary>
    void Write(ReadOnlySpan<float> music, ReadOnlySpan<float> vocal);
}

/// <summary>
/// Scales the music and its vocal (played together) by a pre-gain, keeps their sum under the ceiling and passes
/// each on as interleaved stereo, block by block. The gain is found per block of 32 frames (no block may pass the
/// ceiling), falls ahead of a loud block and recovers over 150 ms; it moves linearly inside a block, never above
/// what either neighbouring block allows, so each block waits for the next before it leaves. A final soft clip
/// catches what is left.
/// </summary>
internal sealed class Limiter(double ceiling, double preGain, bool withVocal, ISongSink sink)
{
    public const int Block = 32;
    private const int OutputFrames = 8192;

    private readonly float _limit = (float)ceiling, _scale = (float)preGain;
    private readonly float _release = (float)preGain * Block / Grid.Samples(0.15);
    // The block held back until the next one is known: four channels (music left, right, vocal left, right).
    private readonly float[][] _held = [new float[Block], new float[Block], new float[Block], new float[Block]];
    private int _heldFrames;
    private float _heldAllowed, _edge = float.NaN;
    private readonly float[] _music = new float[2 * OutputFrames], _vocal = new float[withVocal ? 2 * OutputFrames : 0];
    private int _outputFrames;

    /// <summary>Takes the next frames (every push but the last a whole number of 32-frame blocks).</summary>
    public void Push(ReadOnlySpan<float> musicLeft, ReadOnlySpan<float> musicRight, ReadOnlySpan<float> vocalLeft, ReadOnlySpan<float> vocalRight)
    {
        for (int from = 0; from < musicLeft.Length; from += Block)
        {
            if (_heldFrames < Block && _heldFrames > 0) throw new InvalidOperationException("Only the last push may end in a partial block");
            int frames = Math.Min(Block, musicLeft.Length - from);
            float allowed = Allowed(musicLeft.Slice(from, frames), musicRight.Slice(from, frames),
                withVocal ? vocalLeft.Slice(from, frames) : default, withVocal ? vocalRight.Slice(from, frames) : default);
            if (_heldFrames > 0) Release(Math.Min(_heldAllowed, allowed));
            else if (float.IsNaN(_edge)) _edge = allowed;
            musicLeft.Slice(from, frames).CopyTo(_held[0]);
            musicRight.Slice(from, frames).CopyTo(_held[1]);
            if (withVocal)
            {
                vocalLeft.Slice(from, frames).CopyTo(_held[2]);
                vocalRight.Slice(from, frames).CopyTo(_held[3]);
            }
            _heldFrames = frames;
            _heldAllowed = allowed;
        }
    }

    /// <summary>Passes on the last block and whatever is waiting.</summary>
    public void Flush()
    {
        if (_heldFrames > 0) Release(_heldAllowed);
        _heldFrames = 0;
        WriteOut();
    }

    private float Allowed(ReadOnlySpan<float> musicLeft, ReadOnlySpan<float> musicRight, ReadOnlySpan<float> vocalLeft, ReadOnlySpan<float> vocalRight)
    {
        float peak = 0;
        for (int f = 0; f < musicLeft.Length; f++)
        {
            float left = musicLeft[f] + (withVocal ? vocalLeft[f] : 0);
            float right = musicRight[f] + (withVocal ? vocalRight[f] : 0);
            peak = Math.Max(peak, Math.Max(Math.Abs(left), Math.Abs(right)));
        }
        peak *= _scale;
        return peak > _limit ? _scale * _limit / peak : _scale;
    }

    /// <summary>Sends the held block on, its gain moving from the current edge to <paramref name="next"/> (or as far as release allows).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Release(float next)
    {
        float end = Math.Min(next, _edge + _release);
        float step = (end - _edge) / Block;
        for (int m = 0; m < (withVocal ? 2 : 1); m++)
        {
            float[] left = _held[2 * m], right = _held[2 * m + 1], target = m == 0 ? _music : _vocal;
            float gain = _edge;
            for (int f = 0; f < _heldFrames; f++, gain += step)
            {
                target[2 * (_outputFrames + f)] = SampleOps.SoftClip(left[f] * gain, _limit);
                target[2 * (_outputFrames + f) + 1] = SampleOps.SoftClip(right[f] * gain, _limit);
            }
        }
        _edge = end;
        _outputFrames += _heldFrames;
        if (_outputFrames + Block > OutputFrames) WriteOut();
    }

    private void WriteOut()
    {
        if (_outputFrames == 0) return;
        sink.Write(_music.AsSpan(0, 2 * _outputFrames), withVocal ? _vocal.AsSpan(0, 2 * _outputFrames) : default);
        _outputFrames = 0;
    }
}
