using System.Security.Cryptography;
using System.Text;
using Rokabi.Engine;

namespace Rokabi.Content.Audio;

/// <summary>Every sound the scenes name, rendered on demand. Rendering is deterministic.</summary>
public static class SoundBank
{
    private static readonly Lock Gate = new();
    private static (string Name, AudioData AudioData)? _companion;

    public static IReadOnlyList<string> Names { get; } =
    [
        .. Songs.Levels.SelectMany(song => song.Vocal == null ? new[] { song.Music } : [song.Music, song.Vocal]),
        .. Songs.Others.Select(song => song.Clip),
        .. Effect.Names,
    ];

    /// <summary>True for the levels' songs and vocal tracks: long renders a match makes only for its own level.</summary>
    public static bool IsLevelSong(string name) => Songs.Levels.Any(song => song.Music == name || song.Vocal == name);

    /// <summary>Raised whenever a change to the synthesis code changes what a score renders to; it retires cached renders.</summary>
    public const int RenderVersion = 2;

    /// <summary>
    /// A short hash of everything the sound of that name is made from: the render version, the name and, for a
    /// song, its score file. Two renders with one key give the same samples, so a cached render can stand in.
    /// </summary>
    public static string CacheKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Names.Contains(name)) throw new ArgumentException($"No sound named '{name}'", nameof(name));
        return CacheKey(name, ScoreFile(name) is { } file ? Score.ReadBytes(file) : null);
    }

    internal static string CacheKey(string name, byte[]? score)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{RenderVersion}\n{name}\n"));
        if (score is not null) hash.AppendData(score);
        return Convert.ToHexStringLower(hash.GetHashAndReset(), 0, 8);
    }

    /// <summary>True for a sound rendered from a score (a song or a vocal track), false for a short effect.</summary>
    public static bool IsSong(string name) => ScoreFile(name) is not null;

    /// <summary>The score a song is rendered from; null for an effect.</summary>
    private static string? ScoreFile(string name)
    {
        foreach (var (music, vocal, file) in Songs.Levels)
            if (name == music || name == vocal)
                return file;
        foreach (var (clip, file) in Songs.Others)
            if (name == clip)
                return file;
        return null;
    }

    public static AudioData Render(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var (music, vocal, file) in Songs.Levels)
            if (name == music || name == vocal)
                return RenderSong(name, music, vocal, file);
        foreach (var (clip, file) in Songs.Others)
            if (name == clip)
                return SongRenderer.Render(Score.Load(file)).Music;
        return Effect.Render(name) ?? throw new ArgumentException($"No sound named '{name}'", nameof(name));
    }

    /// <summary>
    /// Writes the sound of that name to <paramref name="output"/> as a 16-bit WAV and returns its length in
    /// seconds. A level's song is rendered block by block and streamed, so no whole track is ever held.
    /// </summary>
    public static double WriteWav(string name, Stream output)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var (music, vocal, file) in Songs.Levels)
            if (name == music || name == vocal)
            {
                Score score = Score.Load(file);
                int frames = SongRenderer.Frames(score);
                var writer = new WavWriter(output, Grid.SampleRate, 2, 2L * frames);
                SongRenderer.Render(score, new TrackWriter(writer, name == vocal));
                writer.Finish();
                return (double)frames / Grid.SampleRate;
            }
        AudioData pcm = Render(name);
        Wav.Write(pcm, output);
        return pcm.Duration;
    }

    /// <summary>Passes one of a song's two tracks on to a WAV stream.</summary>
    private sealed class TrackWriter(WavWriter writer, bool vocal) : ISongSink
    {
        public void Write(ReadOnlySpan<float> music, ReadOnlySpan<float> vocalTrack) => writer.Append(vocal ? vocalTrack : music);
    }

    /// <summary>
    /// Music and vocal come out of one render (they share one level and one limiter), so the one not asked
    /// for is kept until it is asked for next.
    /// </summary>
    private static AudioData RenderSong(string name, string music, string? vocal, string file)
    {
        // One song render at a time: a request for the companion clip waits for the render under way and
        // takes its kept half instead of rendering the song a second time.
        lock (Gate)
        {
            if (_companion is { } kept && kept.Name == name)
            {
                _companion = null;
                return kept.AudioData;
            }
            SongAudio song = SongRenderer.Render(Score.Load(file));
            if (vocal == null || song.Vocal == null) return song.Music;
            _companion = name == music ? (vocal, song.Vocal) : (music, song.Music);
            return name == music ? song.Music : song.Vocal;
        }
    }
}
