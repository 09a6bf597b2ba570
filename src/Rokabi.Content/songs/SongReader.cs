using System.Text;
using Rokabi.Content.Audio;
using Rokabi.Engine.Platform;

namespace Rokabi.Content.PlayerSongs;

/// <summary>
/// Reads a player's song from the bytes of its file: a Standard MIDI File (.mid, .midi, or any file that starts
/// with a MIDI header) or a score in the game's own text format. Every problem is a <see cref="SongRefusedException"/>
/// with its reason; nothing a file holds can throw anything else, or run without bound.
/// </summary>
public static class SongReader
{
    public static readonly string[] Extensions = [".mid", ".midi", ".txt"];

    /// <summary>Reads the song from the stream the engine's bounded read hands over (at most <see cref="SongLimits.MaxBytes"/>).</summary>
    public static PlayerSong Read(string fileName, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[]? bytes;
        try
        {
            bytes = BoundedFile.ReadAtMost(stream, SongLimits.MaxBytes);
        }
        catch (IOException e)
        {
            throw new SongRefusedException($"it cannot be read ({e.Message})");
        }
        if (bytes is null) throw new SongRefusedException($"it is larger than {SongLimits.MaxBytes / (1024 * 1024)} MiB");
        return Read(fileName, bytes);
    }

    public static PlayerSong Read(string fileName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > SongLimits.MaxBytes) throw new SongRefusedException($"it is larger than {SongLimits.MaxBytes / (1024 * 1024)} MiB");
        string name = NameOf(fileName);
        bool midi = bytes.AsSpan().StartsWith("MThd"u8) || fileName.EndsWith(".mid", StringComparison.OrdinalIgnoreCase)
            || fileName.EndsWith(".midi", StringComparison.OrdinalIgnoreCase);
        try
        {
            return midi ? MidiSong.Read(name, bytes) : ScoreSong.Read(name, bytes);
        }
        catch (SongRefusedException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A reader's own fault must not reach the game either: the file is then refused with what went wrong.
            throw new SongRefusedException($"it could not be read ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>The file's name without its folder and extension: the title of a song that names none.</summary>
    public static string NameOf(string fileName)
    {
        string name = fileName.Replace('\\', '/');
        name = name[(name.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        if (dot > 0) name = name[..dot];
        return MidiSong.Clean(name) ?? "song";
    }
}

/// <summary>The charts of a song read into a score, checked to be playable.</summary>
internal static class SongChart
{
    public static PlayerSong Finish(string title, string key, Score score, IReadOnlyList<SingerChange> changes)
    {
        if (score.Stage is not (null or 2 or 3)) throw new SongRefusedException($"stage {score.Stage} is not a stage (2 or 3)");
        if (score.DurationSeconds > SongLimits.MaxSeconds)
            throw new SongRefusedException($"it is longer than {SongLimits.MaxSeconds / 60:0} minutes");
        IReadOnlyList<ChartNote> chart;
        try
        {
            chart = Charts.Build(score);
        }
        catch (InvalidDataException e)
        {
            throw new SongRefusedException($"its line cannot be laid on the lanes ({e.Message})");
        }
        int player = chart.Count(n => n.Side == 2);
        if (chart.Count == 0) throw new SongRefusedException("nothing to sing: no sung line");
        if (player < SongLimits.MinPlayerArrows)
            throw new SongRefusedException($"only {player} of its {chart.Count} sung notes are yours ({SongLimits.MinPlayerArrows} are needed)");
        return new PlayerSong(title, key, score, chart, changes);
    }
}

/// <summary>A score file in the game's own format (see docs/songs.md), checked against the limits before it is arranged.</summary>
internal static class ScoreSong
{
    public static PlayerSong Read(string name, byte[] bytes)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new SongRefusedException("not a MIDI file, and not a score: it is not UTF-8 text");
        }
        if (text.StartsWith('\uFEFF')) text = text[1..];
        Score score;
        try
        {
            score = Score.Parse(text.Split('\n').Select(l => l.TrimEnd('\r')));
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or IndexOutOfRangeException or ArgumentException or OverflowException or InvalidOperationException)
        {
            throw new SongRefusedException($"not a score the game can read ({e.Message})");
        }
        // A side the score gives no sound is sung by the voice its stage's level gives it.
        if ((score.Stage ?? 2) is int stage and (2 or 3))
            foreach (string side in new[] { "side1", "side2" })
                score.Sounds.TryAdd(side, Songs.Level(stage).Sounds[side]);
        ScoreLimits.Check(score);
        var changes = new List<SingerChange>();
        int turn = 1;
        foreach (Section section in score.Sections)
        {
            int wanted = section.Turn is 4 ? 3 : section.Turn;
            if (wanted is 1 or 2 or 3 && wanted != turn)
            {
                changes.Add(new SingerChange(section.StartBeat * score.Tempo, wanted));
                turn = wanted;
            }
        }
        return SongChart.Finish(MidiSong.Clean(score.Title) ?? name, PlayerSong.KeyOf(bytes), score, changes);
    }
}
