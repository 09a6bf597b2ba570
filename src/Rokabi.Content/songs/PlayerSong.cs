using System.Security.Cryptography;
using Rokabi.Content.Audio;

namespace Rokabi.Content.PlayerSongs;

/// <summary>Why a song file cannot be played, in one line a player can act on.</summary>
public sealed class SongRefusedException(string reason) : Exception(reason);

/// <summary>What a song file may hold at most, so that no file can exhaust memory or time.</summary>
public static class SongLimits
{
    public const int MaxBytes = 4 * 1024 * 1024;
    public const int MaxTracks = 64;
    public const int MaxNotes = 100_000;
    public const double MaxSeconds = 15 * 60;
    public const double MinBeatsPerMinute = 20, MaxBeatsPerMinute = 400;
    public const int MinPlayerArrows = 20;
}

/// <summary>A change of singer: from <see cref="Time"/> (seconds after the music starts) the turn is <see cref="Turn"/>
/// (1 the opponent's, 2 the player's, 3 both).</summary>
public readonly record struct SingerChange(double Time, int Turn);

/// <summary>
/// A player's song read from its file: what the game shows of it, the two charts, the changes of singer and the
/// score its music and vocal are rendered from.
/// </summary>
public sealed class PlayerSong
{
    internal PlayerSong(string title, string key, Score score, IReadOnlyList<ChartNote> chart, IReadOnlyList<SingerChange> changes)
    {
        Title = title;
        Key = key;
        Score = score;
        Chart = chart;
        Changes = changes;
    }

    public string Title { get; }
    /// <summary>A short hash of the file's bytes and the render version: names the song's renders and its best score.</summary>
    public string Key { get; }
    internal Score Score { get; }
    /// <summary>Every arrow, sorted by time: side 1 the opponent's, 2 the player's.</summary>
    public IReadOnlyList<ChartNote> Chart { get; }
    public IReadOnlyList<SingerChange> Changes { get; }
    /// <summary>The level whose stage the song plays on: 2 or 3.</summary>
    public int Stage => Score.Stage ?? 2;
    /// <summary>Length of the music in seconds.</summary>
    public double Seconds => Score.DurationSeconds;
    public int PlayerArrows => Chart.Count(n => n.Side == 2);
    public int OpponentArrows => Chart.Count(n => n.Side == 1);

    /// <summary>Share of a side's arrows in each lane (left, down, up, right), 0..1.</summary>
    public double[] LaneShares(int side)
    {
        var counts = new double[4];
        foreach (ChartNote note in Chart)
            if (note.Side == side) counts[note.Lane]++;
        double total = counts.Sum();
        return [.. counts.Select(c => total > 0 ? c / total : 0)];
    }

    /// <summary>
    /// Writes a player's song's music and vocal track, each a 16-bit WAV, from one render (block by block, so no
    /// whole track is held), telling <paramref name="progress"/> the fraction done as it goes; returns its length
    /// in seconds. A song whose sides are both played rather than sung gets a silent vocal track of the same length.
    /// </summary>
    public double WriteWavs(Stream music, Stream vocal, Action<double>? progress = null)
    {
        int frames = SongRenderer.Frames(Score);
        var musicWriter = new WavWriter(music, Grid.SampleRate, 2, 2L * frames);
        var vocalWriter = new WavWriter(vocal, Grid.SampleRate, 2, 2L * frames);
        SongRenderer.Render(Score, new BothWriter(musicWriter, vocalWriter), progress);
        musicWriter.Finish();
        vocalWriter.Finish();
        return (double)frames / Grid.SampleRate;
    }

    /// <summary>Passes both of a song's tracks on to their WAV streams.</summary>
    private sealed class BothWriter(WavWriter music, WavWriter vocal) : ISongSink
    {
        private float[] _silence = [];

        public void Write(ReadOnlySpan<float> musicBlock, ReadOnlySpan<float> vocalBlock)
        {
            music.Append(musicBlock);
            if (vocalBlock.Length == musicBlock.Length)
            {
                vocal.Append(vocalBlock);
                return;
            }
            if (_silence.Length < musicBlock.Length) _silence = new float[musicBlock.Length];
            vocal.Append(_silence.AsSpan(0, musicBlock.Length));
        }
    }

    /// <summary>The key of a file's bytes: the same bytes always give the same song and the same renders.</summary>
    public static string KeyOf(ReadOnlySpan<byte> bytes)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(bytes, hash);
        return Convert.ToHexStringLower(hash[..8]) + "-" + SoundBank.RenderVersion;
    }
}
