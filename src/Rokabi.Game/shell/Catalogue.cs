namespace Rokabi.Game.Shell;

/// <summary>The game's three songs and six difficulties as every screen names them, and the score offset stored scores carry.</summary>
public static class Catalogue
{
    /// <summary>The songs of levels 1 to 3.</summary>
    public static readonly string[] SongNames = ["Tutorial", "P.R.A.V", "Beneath the Hollow Tide"];

    /// <summary>The difficulties 1 to 6; 6 is Spectator Mode, where the game plays the player's side.</summary>
    public static readonly string[] DifficultyNames = ["Extreme Easy", "Easy", "Normal", "Hard", "Extreme Hard", "Spectator Mode"];

    public const int FirstDifficulty = 1, LastDifficulty = 6;

    /// <summary>The default difficulty, and with Spectator Mode the only one the tutorial (level 1) offers.</summary>
    public const int ExtremeHard = 5, Spectator = 6;

    /// <summary>True for the two difficulties the tutorial can be played at.</summary>
    public static bool TutorialOffers(int doHard) => doHard is ExtremeHard or Spectator;

    /// <summary>The tutorial's difficulty toggle: Extreme Hard and Spectator Mode swap; null for any other index.</summary>
    public static int? TutorialToggle(int doHard) => doHard switch { ExtremeHard => Spectator, Spectator => ExtremeHard, _ => null };

    /// <summary>Every score starts at this value in a match and in the store; screens show the score above it.</summary>
    public const int StartScore = 500;

    /// <summary>The song of a level 1..3; empty for any other.</summary>
    public static string SongName(int level) => level is >= 1 and <= 3 ? SongNames[level - 1] : "";

    /// <summary>The name of a difficulty 1..6; empty for any other.</summary>
    public static string DifficultyName(int doHard) => doHard is >= FirstDifficulty and <= LastDifficulty ? DifficultyNames[doHard - 1] : "";
}
