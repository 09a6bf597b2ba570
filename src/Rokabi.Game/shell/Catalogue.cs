namespace Rokabi.Game.Shell;

/// <summary>The game's three songs and six difficulties as every screen names them, and the score offset stored scores carry.</summary>
public static class Catalogue
{
    /// <summary>The songs of levels 1 to 3.</summary>
    public static readonly string[] SongNames = ["Tutorial", "P.R.A.V", "Beneath the Hollow Tide"];

    /// <summary>The difficulties 1 to 6; 6 is Spectator Mode, where the game plays the player's side.</summary>
    public static readonly string[] DifficultyNames = ["Extreme Easy", "Easy", "Normal", "Hard", "Extreme Hard", "Spectator Mode"];

    public const int FirstDifficulty = 1, LastDifficulty = 6, Spectator = 6;

    /// <summary>Every score starts at this value in a match and in the store; screens show the score above it.</summary>
    public const int StartScore = 500;

    /// <summary>The song of a level 1..3; empty for any other.</summary>
    public static string SongName(int level) => level is >= 1 and <= 3 ? SongNames[level - 1] : "";

    /// <summary>The name of a difficulty 1..6; empty for any other.</summary>
    public static string DifficultyName(int doHard) => doHard is >= FirstDifficulty and <= LastDifficulty ? DifficultyNames[doHard - 1] : "";
}
