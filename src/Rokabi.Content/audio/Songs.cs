/*
 * Ties clip names to score files, so SoundBank can find by name what to render and what to hash
 * for a cache key.
 */
namespace Rokabi.Content.Audio;

/// <summary>Which score each song clip is rendered from.</summary>
internal static class Songs
{
    public static readonly (string Music, string? Vocal, string Score)[] Levels =
    [
        ("HUONGDAN", null, "level1.txt"),
        ("PRAV", "PRAV_Vocal", "level2.txt"),
        ("Level3_Music", "Level3_MusicVocal_1", "level3.txt"),
    ];

    /// <summary>Looping and one-shot music without charts.</summary>
    public static readonly (string Clip, string Score)[] Others =
    [
        ("FirstMusic", "title.txt"),
        ("MenuMusic", "menu.txt"),
        ("StartScreen", "select.txt"),
        ("Thua_Sound", "defeat1.txt"),
        ("Thua_Sound_1", "defeat2.txt"),
    ];

    /// <summary>
    /// Levels count from 1: level 2 reads entry 1, level2.txt, while 0 or 4 throws
    /// IndexOutOfRangeException.
    /// </summary>
    public static Score Level(int level) => Score.Load(Levels[level - 1].Score);
}
