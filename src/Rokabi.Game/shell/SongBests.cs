using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// The best score (without the start score) and stars of each of the player's songs, by the song's key, in a
/// store of their own: a song never changes the levels' progress, stars or high score.
/// </summary>
public static class SongBests
{
    private static string ScoreKey(string song) => song + ".score";
    private static string StarsKey(string song) => song + ".stars";
    /// <summary>The most stars a song's result earns.</summary>
    public const int MaxStars = 3;

    /// <summary>
    /// The song's best score and stars; null when it has never been finished. Stars saved outside 0 ..
    /// <see cref="MaxStars"/> (an edited or damaged file) read as the nearest of those.
    /// </summary>
    public static (int Score, int Stars)? Read(IStore store, string song)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(ScoreKey(song))) return null;
        int stars = store.HasKey(StarsKey(song)) ? store.GetInt(StarsKey(song), 0) : 0;
        return (store.GetInt(ScoreKey(song), 0), Math.Clamp(stars, 0, MaxStars));
    }

    /// <summary>Keeps the better score and the better stars (each on its own) and flushes at once.</summary>
    public static void Record(IStore store, string song, int score, int stars)
    {
        var best = Read(store, song);
        store.SetInt(ScoreKey(song), Math.Max(score, best?.Score ?? int.MinValue));
        store.SetInt(StarsKey(song), Math.Max(stars, best?.Stars ?? 0));
        store.Flush();
    }
}
