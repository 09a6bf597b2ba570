/*
 * Checks the keyboard side of a match: the retry key, the key hints and rebound lane keys. Key
 * bindings are seeded into the save store before the scene starts, and the tests then move game
 * time on with RunUntil or ticks and look at scene loads, hint alpha or score.
 */
using Rokabi.Engine;
using Rokabi.Game.Controls;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

/// <summary>The desktop's keys in a match: R for retry, the key hints over the receptors, rebound lane keys.</summary>
public class MatchKeysTests
{
    private static TestGame Match(int level, int difficulty = 5, Action<MemoryStore>? seed = null) =>
        new MatchFixture(level, difficulty, seed: seed).Game;

    [Theory]
    [InlineData("playing", 0)]
    [InlineData("paused", 1)]
    [InlineData("defeated", 1)]
    public void R_presses_the_retry_button_only_when_one_is_shown(string state, int retries)
    {
        var game = Match(2);
        game.RunUntil(6);
        var light = game.Get<ControlLight>("Light");
        if (state == "paused") game.Press(Key.Escape);
        if (state == "defeated")
        {
            // A lead this large for the opponent brings on the defeat, which must have shown
            // itself by second 12.
            light.Diem_Enemy = 100_000;
            game.RunUntil(12);
            Assert.True(light.VS_Chet_2);
        }
        // Loads made so far are skipped below, so the match's own first load of scene 2 is not
        // taken for a retry.
        int loads = game.Loads.Count;
        game.Press(Key.R);
        game.Ticks(1);
        Assert.Equal(retries, game.Loads.Skip(loads).Count(l => l.Scene == 2));
    }

    [Fact]
    public void The_key_hints_show_each_lanes_primary_key_until_the_song_starts_then_fade_in_a_second()
    {
        var game = Match(1, seed: s => s.SetInt(SaveKeys.LaneKey(LaneTable.Up, 0), (int)Key.W));
        var hints = game.Get<KeyHints>("Canvas_ArrowRight");
        var light = game.Get<ControlLight>("Light");
        Assert.Equal(["D", "F", "W", "K"], hints.Labels.Select(l => l.Text));
        Assert.Equal(1, hints.Labels[0].Color.A);
        // This is 4.953 s, still before the song, so the hints have not begun to fade.
        game.RunUntil(1 + 0.67 * 5.9);
        Assert.False(light.SongStarted);
        Assert.Equal(1, hints.Alpha);

        game.RunUntil(ChartTaps.SongStartAfterLoad(1) + 0.5);
        Assert.True(light.SongStarted);
        // Half a second into a one-second fade the alpha is about 0.5; the range allows for the
        // tick it is read on.
        Assert.InRange(hints.Alpha, 0.4f, 0.6f);
        game.RunUntil(ChartTaps.SongStartAfterLoad(1) + 1.05);
        Assert.Equal(0, hints.Alpha);
        Assert.All(hints.Labels, l => Assert.Equal(0, l.Color.A));
    }

    [Fact]
    public void Spectator_mode_shows_no_key_hints()
    {
        var game = Match(2, 6);
        var hints = game.Get<KeyHints>("Canvas_ArrowRight");
        Assert.Equal(0, hints.Alpha);
        Assert.All(hints.Labels, l => Assert.Equal((0f, 0f), (l.Color.A, l.OutlineColor.A)));
    }

    [Fact]
    public void Rebound_keys_reach_the_lanes_and_the_keys_they_replaced_press_nothing()
    {
        var m = new MatchFixture(2, seed: s =>
        {
            s.SetInt(SaveKeys.LaneKey(LaneTable.Left, 0), (int)Key.A);
            s.SetInt(SaveKeys.LaneKey(LaneTable.Left, 1), (int)Key.S);
        }).Playing();
        m.ArrowOn(2, LaneTable.Left);
        m.Game.Ticks(1);
        // D and Left no longer belong to the lane. The arrow's window stays open through both
        // presses, so S, the second binding, can still hit it.
        m.Game.Press(Key.D);
        m.Game.Press(Key.Left);
        Assert.Equal(500, m.Conductor.Diem_Player);
        m.Game.Press(Key.S);
        Assert.Equal(850, m.Conductor.Diem_Player);
    }
}
