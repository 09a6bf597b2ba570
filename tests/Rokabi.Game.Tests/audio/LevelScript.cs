namespace Rokabi.Game.Tests.Audio;

/// <summary>The level script as the conductor plays it: song start, end and turn events in clock ticks of 0.67 s.</summary>
internal sealed record LevelScript(int Level, string Start, string End, int FirstTurn, (string Clock, int Turn)[] Turns)
{
    private const double Tick = 0.67;

    public static readonly LevelScript[] All =
    [
        new(1, "0:07", "1:55", 0,
            [("0:20", 1), ("0:27", 2), ("0:34", 1), ("0:42", 2), ("0:50", 1), ("0:56", 2), ("1:03", 1), ("1:11", 2), ("1:17", 1), ("1:21", 2)]),
        new(2, "0:07", "3:14", 1,
            [("0:19", 2), ("0:27", 1), ("0:35", 2), ("0:42", 1), ("0:51", 2), ("0:59", 1), ("1:07", 2), ("1:15", 1), ("1:23", 2),
             ("1:28", 4), ("1:31", 1), ("1:38", 2), ("1:47", 1), ("1:55", 2), ("2:03", 4), ("2:19", 1), ("2:27", 3), ("2:36", 1),
             ("2:43", 3), ("2:44", 2), ("2:51", 1), ("2:59", 2)]),
        new(3, "0:09", "5:10", 2,
            [("1:09", 1), ("1:23", 2), ("1:39", 1), ("1:41", 2), ("1:51", 1), ("2:06", 2), ("3:04", 1), ("4:31", 2), ("4:45", 1)]),
    ];

    private static int Ticks(string clock) => int.Parse(clock.Split(':')[0]) * 60 + int.Parse(clock.Split(':')[1]);

    /// <summary>Seconds after the music starts at which the clock shows <paramref name="clock"/>.</summary>
    public double ClipTime(string clock) => (Ticks(clock) - Ticks(Start)) * Tick;

    public double SongSeconds => ClipTime(End);

    public int TurnAt(double clipTime)
    {
        int turn = FirstTurn;
        foreach (var (clock, value) in Turns)
            if (ClipTime(clock) <= clipTime + 1e-9) turn = value;
        return turn;
    }
}
