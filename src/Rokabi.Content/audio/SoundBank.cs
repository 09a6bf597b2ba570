namespace Rokabi.Content.Audio;

/// <summary>Every sound the scenes name, rendered on demand. Rendering is deterministic.</summary>
public static class SoundBank
{
    private static readonly Lock Gate = new();
    private static (string Name, Pcm Pcm)? _companion;

    public static IReadOnlyList<string> Names { get; } =
    [
        .. Songs.Levels.SelectMany(song => song.Vocal == null ? new[] { song.Music } : [song.Music, song.Vocal]),
        .. Songs.Others.Select(song => song.Clip),
        .. Effect.Names,
    ];

    public static Pcm Render(string name)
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
    /// Music and vocal come out of one render (they share one level and one limiter), so the one not asked
    /// for is kept until it is asked for next.
    /// </summary>
    private static Pcm RenderSong(string name, string music, string? vocal, string file)
    {
        lock (Gate)
        {
            if (_companion is { } kept && kept.Name == name)
            {
                _companion = null;
                return kept.Pcm;
            }
        }
        SongAudio song = SongRenderer.Render(Score.Load(file));
        if (vocal == null || song.Vocal == null) return song.Music;
        lock (Gate)
            _companion = name == music ? (vocal, song.Vocal) : (music, song.Music);
        return name == music ? song.Music : song.Vocal;
    }
}
