using Rokabi.Engine;

namespace Rokabi.Game.Match;

/// <summary>
/// A player's song as the match plays it, handed to the conductor by the scene: its script, its music and vocal,
/// and the key its best score is kept under.
/// </summary>
public sealed class SongLevel
{
    public required string Key { get; init; }
    public required LevelScript Script { get; init; }
    public required AudioClip Music { get; init; }
    public required AudioClip Vocal { get; init; }
    public string Title => Script.SongName;
}
