using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Match;

/// <summary>A scripted turn change: at clock time <see cref="Clock"/> (in clock ticks) the turn becomes <see cref="Turn"/>.</summary>
public readonly record struct TurnEvent(int Clock, int Turn, bool RestoresVocal = false);

/// <summary>
/// Everything that differs between the three levels: the song clock's script (countdown, song start, turns,
/// end), the scrolling of the lane canvases and the stage configuration applied at start-up.
/// Clock times are counted in clock ticks: 1:55 is 60 + 55 = 115.
/// </summary>
public sealed record LevelScript
{
    public required int Level { get; init; }
    public required string EnemyName { get; init; }
    /// <summary>A player's song: its title (a level's song name comes from the catalogue).</summary>
    public string? Title { get; init; }
    public string SongName => Title ?? Catalogue.SongName(Level);
    public required bool ClockRunsAtStart { get; init; }
    public required Vector2 PanFrom { get; init; }
    public required Vector2 PanTo { get; init; }
    public required Vector3 OpponentTurnCamera { get; init; }
    public required Vector3 PlayerTurnCamera { get; init; }
    /// <summary>Clock tick of the first of the four countdown steps, one clock tick apart.</summary>
    public required int CountdownStart { get; init; }
    public required int SongStart { get; init; }
    public required int End { get; init; }
    public required float OpponentCanvasStartY { get; init; }
    public required float PlayerCanvasStartY { get; init; }
    /// <summary>How far both lane canvases rise on each fixed tick once the song runs.</summary>
    public required float Rise { get; init; }
    /// <summary>The turn the opening leaves before the first event: 0 in level 1, 1 in level 2, 2 in level 3.</summary>
    public required int OpeningTurn { get; init; }
    public required TurnEvent[] Turns { get; init; }
    public required Color LightColor { get; init; }
    public required bool SecondMap { get; init; }
    public required Vector3 TopPosition { get; init; }
    public required Vector3 TopScale { get; init; }
    public required Vector3 SpeakerPosition { get; init; }
    /// <summary>
    /// Where the player and the opponent of levels 2 and 3 stand: inside the picture in every turn's camera view and
    /// at every window shape, clear of the lane buttons, the HUD, the receptors and the singer on the speaker.
    /// </summary>
    public required Vector3 PlayerPosition { get; init; }
    public required Vector3 EnemyPosition { get; init; }
    public required Vector3 MapPosition { get; init; }
    public required Vector3 MapScale { get; init; }
    public required float CharacterSpeed { get; init; }
    public required float BodySpeed { get; init; }
    public required Vector3 EnemyScale { get; init; }
    public required Color MinionColor { get; init; }
    public required Vector3 MinionPosition { get; init; }
    public required Vector3 Minion2Position { get; init; }
    public required Vector3 MinionScale { get; init; }
    /// <summary>Ticks the receptor's lit look counts to (by 20 per fixed tick).</summary>
    public required int LitLength { get; init; }
    /// <summary>Divisor of the accuracy: the level's number of player arrows.</summary>
    public required int PlayerArrows { get; init; }

    /// <summary>x of the opponent's and the player's lane canvases, children of the camera.</summary>
    public const float OpponentCanvasX = -3.88f, PlayerCanvasX = 3.8f, CanvasZ = 1f;

    /// <summary>Seconds of game time per clock tick, and the first clock tick's delay after start-up.</summary>
    public const float ClockPeriod = 0.67f, ClockDelay = 1f;

    /// <summary>The script of level 1..3, or null for any other level.</summary>
    public static LevelScript? For(int level) => level is >= 1 and <= 3 ? All[level - 1] : null;

    /// <summary>
    /// The script of a player's song, played on the stage of level <paramref name="stage"/> (2 or 3) and opened as
    /// that stage opens (without level 3's dialogue): level 2's countdown, song start, scrolling and lit look; its end two clock ticks after the clock tick its
    /// music ends on (rounded up); a turn event at the clock tick nearest each change of singer (the latest change
    /// of a tick wins), each turn to the opponent or to both giving the vocal back its volume, as in level 2.
    /// </summary>
    public static LevelScript ForSong(string title, int stage, double seconds, int playerArrows, IEnumerable<(double Time, int Turn)> changes)
    {
        var basis = All[1];
        var turns = new SortedDictionary<int, int>();
        foreach (var (time, turn) in changes)
            turns[basis.SongStart + (int)Math.Round(time / ClockPeriod, MidpointRounding.AwayFromZero)] = turn;
        return All[stage - 1] with
        {
            Title = title,
            ClockRunsAtStart = true,
            CountdownStart = basis.CountdownStart,
            SongStart = basis.SongStart,
            End = basis.SongStart + (int)Math.Ceiling(seconds / ClockPeriod - 1e-9) + 2,
            OpponentCanvasStartY = basis.OpponentCanvasStartY,
            PlayerCanvasStartY = basis.PlayerCanvasStartY,
            Rise = basis.Rise,
            Turns = [.. turns.Select(t => new TurnEvent(t.Key, t.Value, RestoresVocal: t.Value != 2))],
            LitLength = basis.LitLength,
            PlayerArrows = playerArrows,
        };
    }

    /// <summary>The lane canvas y of a side (1 opponent, 2 player) after <paramref name="rises"/> rises (a whole number at each tick).</summary>
    public float CanvasY(int side, double rises) => (float)((side == 1 ? OpponentCanvasStartY : PlayerCanvasStartY) + Rise * rises);

    private static Vector3 Cam(float x) => new(x, -2.94f, -10);

    public static readonly LevelScript[] All =
    [
        new()
        {
            Level = 1, EnemyName = "Sorvanta", ClockRunsAtStart = true,
            PanFrom = new(-4.34f, -2.94f), PanTo = new(-0.53f, -2.94f),
            OpponentTurnCamera = Cam(-2.47f), PlayerTurnCamera = Cam(-0.53f),
            CountdownStart = 3, SongStart = 7, End = 115,
            OpponentCanvasStartY = -130, PlayerCanvasStartY = -158, Rise = 0.12f, OpeningTurn = 0,
            Turns =
            [
                new(20, 1), new(27, 2), new(34, 1), new(42, 2), new(50, 1),
                new(56, 2), new(63, 1), new(71, 2), new(77, 1), new(81, 2),
            ],
            LightColor = new(0, 0, 0, 0), SecondMap = false,
            TopPosition = new(0, 4.05f, 0), TopScale = new(1, 1, 0), SpeakerPosition = new(-1.4f, -3, 0), PlayerPosition = new(1.3f, -4.5f, 0), EnemyPosition = new(-5.4f, -5, 0),
            MapPosition = new(-1.7f, -2.78f, 0), MapScale = new(1.02f, 1.05f, 0),
            CharacterSpeed = 1, BodySpeed = 1, EnemyScale = Vector3.Zero,
            MinionColor = new(1, 1, 1, 0.5f), MinionPosition = new(4.2f, -0.5f, 0), Minion2Position = new(-4.98f, -2.9f, 0),
            MinionScale = new(1, 1, 0), LitLength = 400, PlayerArrows = 50,
        },
        new()
        {
            Level = 2, EnemyName = "Dravo", ClockRunsAtStart = true,
            PanFrom = new(-4.34f, -2.94f), PanTo = new(-0.53f, -2.94f),
            OpponentTurnCamera = Cam(-4.24f), PlayerTurnCamera = Cam(-0.53f),
            CountdownStart = 3, SongStart = 7, End = 194,
            OpponentCanvasStartY = -55, PlayerCanvasStartY = -95.6f, Rise = 0.15f, OpeningTurn = 1,
            Turns =
            [
                new(19, 2), new(27, 1, true), new(35, 2), new(42, 1, true), new(51, 2), new(59, 1, true),
                new(67, 2), new(75, 1, true), new(83, 2), new(88, 4, true), new(91, 1, true), new(98, 2),
                new(107, 1, true), new(115, 2), new(123, 4, true), new(139, 1, true), new(147, 3, true),
                new(156, 1, true), new(163, 3, true), new(164, 2), new(171, 1, true), new(179, 2),
            ],
            LightColor = new(0, 0, 0, 0), SecondMap = false,
            TopPosition = new(0, 4.05f, 0), TopScale = new(1, 1, 0), SpeakerPosition = new(-1.4f, -3, 0), PlayerPosition = new(1.3f, -4.5f, 0), EnemyPosition = new(-5.4f, -5, 0),
            MapPosition = new(-1.7f, -2.78f, 0), MapScale = new(1.02f, 1.05f, 0),
            CharacterSpeed = 1.5f, BodySpeed = 3, EnemyScale = new(0.7f, 0.8f, 0),
            MinionColor = new(1, 1, 1, 0.5f), MinionPosition = new(4.2f, -0.5f, 0), Minion2Position = new(-4.98f, -2.9f, 0),
            MinionScale = new(1, 1, 0), LitLength = 150, PlayerArrows = 228,
        },
        new()
        {
            Level = 3, EnemyName = "Kelvarin", ClockRunsAtStart = false,
            PanFrom = new(-3.27f, 0.11f), PanTo = new(-3.27f, -3.21f),
            OpponentTurnCamera = Cam(-6.08f), PlayerTurnCamera = Cam(-0.11f),
            CountdownStart = 5, SongStart = 9, End = 310,
            OpponentCanvasStartY = -375.7f, PlayerCanvasStartY = -73, Rise = 0.15f, OpeningTurn = 2,
            Turns =
            [
                new(69, 1), new(83, 2), new(99, 1), new(101, 2), new(111, 1),
                new(126, 2), new(184, 1), new(271, 2), new(285, 1),
            ],
            LightColor = new(1, 1, 1, 0.5f), SecondMap = true,
            TopPosition = new(0, 2.67f, 0), TopScale = Vector3.Zero, SpeakerPosition = new(-3.21f, -3.21f, 0), PlayerPosition = new(-0.5f, -4.77f, 0), EnemyPosition = new(-5.55f, -5.28f, 0),
            MapPosition = new(-3.4f, -1.7f, 0), MapScale = new(1.1f, 1.09f, 0),
            CharacterSpeed = 1.5f, BodySpeed = 3, EnemyScale = new(0.7f, 0.8f, 0),
            MinionColor = new(1, 1, 1, 1), MinionPosition = new(3.06f, -1.55f, 0), Minion2Position = new(-3.29f, -1.55f, 0),
            MinionScale = new(0.6f, 0.6f, 0), LitLength = 100, PlayerArrows = 345,
        },
    ];
}
