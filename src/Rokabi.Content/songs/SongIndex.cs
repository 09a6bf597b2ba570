using Rokabi.Engine;
using Rokabi.Engine.Platform;

namespace Rokabi.Content.PlayerSongs;

/// <summary>One entry of the songs list: the file, and the song it makes or the reason it cannot be played.</summary>
public sealed record SongEntry(SongFile File, PlayerSong? Song, string? Reason)
{
    /// <summary>The title shown: the song's own, else the file's name.</summary>
    public string Title => Song?.Title ?? SongReader.NameOf(File.Name);

    /// <summary>The song's two clips, made once per song and shared by the scenes (the menu prepares them, the match plays them).</summary>
    public (AudioClip Music, AudioClip Vocal) Clips() => Song is { } song ? SongIndex.ClipsOf(song, File.Path) : throw new InvalidOperationException("not a song");
}

/// <summary>
/// The songs the game lists: the example songs that come with it, then the player's songs folder in name order.
/// A song's number in MY SONGS and in the saved choice is its place here, from 1. A file is read through the
/// engine's bounded read when it is new or its size or time changed; what its bytes make is remembered by their key.
/// </summary>
public static class SongIndex
{
    /// <summary>Where the example songs lie among the shipped files.</summary>
    public const string ExamplesFolder = "scores/songs";
    private const int Remembered = 64;
    private static readonly Dictionary<string, (PlayerSong? Song, string? Reason)> Made = new(StringComparer.Ordinal);
    private static readonly Dictionary<SongFile, SongEntry> Listed = [];
    private static readonly Dictionary<string, (AudioClip, AudioClip)> Clips = new(StringComparer.Ordinal);

    public static IReadOnlyList<SongEntry> Of(SongFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var files = ContentFiles.BesideBinaries.Find(ExamplesFolder, ".txt")
            .Select(f => new SongFile(f.Name + ".txt", f.Path)).OrderBy(f => f.Name, StringComparer.Ordinal)
            .Concat(folder.List());
        return [.. files.Select(file => Entry(file, folder.MaxBytes))];
    }

    /// <summary>The song numbered <paramref name="number"/> (from 1), or null when there is none.</summary>
    public static SongEntry? Numbered(SongFolder folder, int number)
    {
        var all = Of(folder);
        return number >= 1 && number <= all.Count ? all[number - 1] : null;
    }

    private static SongEntry Entry(SongFile file, int maxBytes)
    {
        // A file listed with the size and time it had when it was read last is not read again.
        lock (Listed)
        {
            if (file.ChangedTicks != 0 && Listed.TryGetValue(file, out var known)) return known;
        }
        var entry = Read(file, maxBytes);
        lock (Listed)
        {
            if (Listed.Count >= Remembered) Listed.Clear();
            if (file.ChangedTicks != 0) Listed[file] = entry;
        }
        return entry;
    }

    private static SongEntry Read(SongFile file, int maxBytes)
    {
        if (!SongFolder.TryOpen(file.Path, maxBytes > 0 ? maxBytes : SongLimits.MaxBytes, out var stream, out var reason))
            return new SongEntry(file, null, reason);
        byte[] bytes = ((MemoryStream)stream).ToArray();
        string key = PlayerSong.KeyOf(bytes);
        lock (Made)
        {
            if (!Made.TryGetValue(key, out var made))
            {
                try
                {
                    made = (SongReader.Read(file.Name, bytes), null);
                }
                catch (SongRefusedException e)
                {
                    made = (null, e.Message);
                }
                if (Made.Count >= Remembered) Made.Clear();
                Made[key] = made;
            }
            return new SongEntry(file, made.Song, made.Reason);
        }
    }

    internal static (AudioClip Music, AudioClip Vocal) ClipsOf(PlayerSong song, string path)
    {
        lock (Clips)
        {
            if (Clips.TryGetValue(song.Key, out var known)) return known;
            // Rendered in the game only when a host cannot make them its own way (the song cache's child).
            var rendered = new Lazy<(AudioData Music, AudioData Vocal)>(() => Render(song));
            var music = new AudioClip("song-" + song.Key, () => rendered.Value.Music, song.Seconds)
            { OnDemand = true, SongFile = new SongFileSource(path, song.Key, false, song.Seconds) };
            var vocal = new AudioClip("song-" + song.Key + "-vocal", () => rendered.Value.Vocal, song.Seconds)
            { OnDemand = true, SongFile = new SongFileSource(path, song.Key, true, song.Seconds) };
            if (Clips.Count >= Remembered) Clips.Clear();
            return Clips[song.Key] = (music, vocal);
        }
    }

    private static (AudioData, AudioData) Render(PlayerSong song)
    {
        var audio = Audio.SongRenderer.Render(song.Score);
        return (audio.Music, audio.Vocal ?? audio.Music with { Samples = new float[audio.Music.Samples.Length] });
    }
}
