/*
 * Checks that a level shows the right opponent skin, arrow canvases and art, and that its chart
 * agrees with its turn script. The chart tests need no running match: they compare the notes from
 * Charts with the turns from LevelScript, converting note times into clock ticks. Side 2 is the
 * player and side 1 the opponent.
 */
using Rokabi.Content.Audio;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

public class SkinAndChartTests
{
    [Theory]
    [InlineData(1, true, true, null)]
    [InlineData(2, false, true, "Dravo_Skin")]
    [InlineData(3, false, false, "Kelvarin_Skin")]
    public void Each_level_keeps_its_own_and_later_charts_and_shows_its_opponent(int level, bool level1Chart, bool level2Chart, string? skin)
    {
        var m = new MatchFixture(level);
        m.Game.Ticks(1);
        Assert.Equal(level1Chart, m.World.Find("Canvas_ArrowRight_Fall") is not null);
        Assert.Equal(level1Chart, m.World.Find("Canvas_ArrowLeft_Fall") is not null);
        Assert.Equal(level2Chart, m.World.Find("Canvas_ArrowRight_Fall_2") is not null);
        Assert.NotNull(m.World.Find("Canvas_ArrowRight_Fall_3"));
        Assert.Equal(skin, m.Game.Get<Animator>("Enemy").Overrides?.Name);
    }

    /// <summary>
    /// These counts are the divisors of the accuracy, so missing each player arrow once gives 0 %;
    /// changing a chart's length means changing its divisor too.
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 228)]
    [InlineData(3, 345)]
    public void The_songs_charts_give_the_player_exactly_the_accuracy_divisor_in_the_players_turns(int level, int arrows)
    {
        var script = LevelScript.For(level)!;
        var chart = Charts.For(level);
        Assert.Equal(arrows, chart.Count(n => n.Side == 2));
        Assert.Contains(chart, n => n.Side == 1);
        foreach (var note in chart)
        {
            // Note times must be multiples of 0.02 s.
            Assert.Equal(0, Math.Round(note.Time / 0.02) - note.Time / 0.02, 6);
            // A note on a turn change belongs to the new turn.
            int turn = TurnAt(script, script.SongStart + note.Time / LevelScript.ClockPeriod + 1e-3);
            // Turn 2 is the player's alone, turn 1 the opponent's, and 3 and 4 allow both.
            int[] allowed = note.Side == 2 ? [2, 3, 4] : [1, 3, 4];
            Assert.Contains(turn, allowed);
        }
        // No lane gets a second arrow while the first one can still be inside its receptor.
        foreach (var lane in chart.GroupBy(n => (n.Side, n.Lane)))
        {
            var times = lane.Select(n => n.Time).Order().ToList();
            Assert.All(times.Zip(times.Skip(1)), p => Assert.True(p.Second - p.First > 0.2));
        }
    }

    /// <summary>
    /// The last change at or before the clock wins, so the script's turns must be in ascending
    /// order; before the first one the opening turn holds.
    /// </summary>
    private static int TurnAt(LevelScript script, double clock)
    {
        int turn = script.OpeningTurn;
        foreach (var e in script.Turns)
            if (e.Clock <= clock) turn = e.Turn;
        return turn;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_sprite_of_the_match_has_its_art(int level)
    {
        var m = new MatchFixture(level);
        m.Game.RunUntil(1);
        Assert.Empty(TestGame.Assets.Missing);
    }
}
