using System.Globalization;
using System.Text;
using Rokabi.Content.Audio;
using Rokabi.Content.PlayerSongs;
using Rokabi.Engine;
using Rokabi.Engine.Platform;

namespace Rokabi.Desktop;

/// <summary>The command line's song work: checking a player's song, and the song cache's render of one.</summary>
internal static class SongCommands
{
    /// <summary>A progress line of a render child: "progress" and the fraction done.</summary>
    public const string ProgressWord = "progress";

    /// <summary>The song in a file, or a usage problem naming the file and the reason it cannot be played.</summary>
    public static PlayerSong Read(string file)
    {
        if (!SongFolder.TryOpen(file, SongLimits.MaxBytes, out var stream, out var reason))
            throw new UsageException($"{file}: {reason}");
        try
        {
            return SongReader.Read(file, stream);
        }
        catch (SongRefusedException e)
        {
            throw new UsageException($"{file}: {e.Message}");
        }
    }

    /// <summary>The one line <c>--check-song</c> prints for a song that plays.</summary>
    public static string Summary(PlayerSong song)
    {
        double[] lanes = song.LaneShares(2);
        return string.Create(CultureInfo.InvariantCulture,
            $"{song.Title}: {song.Seconds:0.0} s, {song.PlayerArrows} player arrows, {song.OpponentArrows} opponent arrows, lanes {Percent(lanes[0])}/{Percent(lanes[1])}/{Percent(lanes[2])}/{Percent(lanes[3])} %");
    }

    private static int Percent(double share) => (int)Math.Round(100 * share);

    public static int Check(string file, string? renderDir, TextWriter stdout)
    {
        PlayerSong song = Read(file);
        if (renderDir is not null)
        {
            Write(song, renderDir, progress: null);
            WriteChart(song, Path.Combine(renderDir, "chart.txt"));
        }
        stdout.WriteLine(Summary(song));
        return Program.Ok;
    }

    /// <summary>The render child: the song must still be the one the game asked for (its key), then both tracks.</summary>
    public static int Render(string file, string key, string folder, TextWriter stdout)
    {
        PlayerSong song = Read(file);
        if (song.Key != key) throw new UsageException($"{file}: it has changed since the game read it");
        double last = -1;
        Write(song, folder, done =>
        {
            // Whole percents are enough for a progress bar, and keep the pipe quiet.
            if (done - last < 0.01 && done < 1) return;
            last = done;
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ProgressWord} {done:0.000}"));
            stdout.Flush();
        });
        return Program.Ok;
    }

    /// <summary>music.wav and vocal.wav, each written through a temporary file and renamed into place.</summary>
    private static void Write(PlayerSong song, string folder, Action<double>? progress)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string music = Path.Combine(folder, "music.wav"), vocal = Path.Combine(folder, "vocal.wav");
            AtomicFile.Write(music, musicStream => AtomicFile.Write(vocal, vocalStream => song.WriteWavs(musicStream, vocalStream, progress)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write into {folder}: {e.Message}");
        }
    }

    private static void WriteChart(PlayerSong song, string file)
    {
        var text = new StringBuilder();
        foreach (ChartNote note in song.Chart)
            text.Append(CultureInfo.InvariantCulture, $"{note.Side} {note.Lane} {note.Time:0.000}\n");
        try
        {
            AtomicFile.Write(file, stream => stream.Write(Encoding.UTF8.GetBytes(text.ToString())));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write {file}: {e.Message}");
        }
    }
}
