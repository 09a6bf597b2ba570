/*
 * Plays levels from start to finish on the simulated clock and reads the outcome from the store,
 * the scene loads and the light's state. The player's side is handled by Spectator Mode
 * (difficulty 6), by ChartTaps tapping the chart, or by an input script. The store must be seeded
 * before Start(2), since level and difficulty are taken from it. A match starts at 500 points a
 * side and each scored arrow adds 350, which gives the expected totals.
 */
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

/// <summary>Whole levels played headless from a seeded store, checked by what they save.</summary>
public class MatchRunTests
{
    private static TestGame Match(int level, int difficulty, int width = 1280, int height = 720) =>
        new TestGame(width, height, seed_store: s => { s.SetInt(SaveKeys.Level2, level); s.SetInt(SaveKeys.DoKho, difficulty); }).Start(2);

    [Fact]
    public void Spectator_level_1_saves_a_perfect_result_and_asks_for_the_results_at_its_end_time()
    {
        var game = Match(1, 6);
        game.RunUntil(80);
        var s = game.Store;
        Assert.Equal(2, s.GetInt(SaveKeys.Level2));
        Assert.Equal(6, s.GetInt(SaveKeys.DoKho));
        // 500 to start plus 50 arrows at 350 each is 18000; the opponent's 500 below shows that no
        // player arrow was missed.
        Assert.Equal(18000, s.GetInt(SaveKeys.SoDiem));
        Assert.Equal(0, s.GetInt(SaveKeys.SoMiss));
        Assert.Equal(100, s.GetInt(SaveKeys.SoCXac));
        Assert.Equal(4, s.GetInt(SaveKeys.SoSaoLV));
        Assert.Equal(4, s.GetInt(SaveKeys.SoSaoLv1));
        Assert.Equal(18000f, s.GetFloat(SaveKeys.DiemPlayerLv1));
        Assert.Equal(500f, s.GetFloat(SaveKeys.DiemEnemyLv1));
        var results = Assert.Single(game.Loads, l => l.Scene == 3);
        // The level ends at the first fixed tick after the 115th clock tick (1 + 0.67 × 114 s).
        Assert.InRange(results.Time, 77.38, 77.38 + 0.03);
    }

    [Fact]
    public void Spectator_level_2_hits_all_228_player_arrows()
    {
        var game = Match(2, 6);
        game.RunUntil(135);
        var s = game.Store;
        // 500 + 228 × 350 = 80300. The tuple order is score, stars, next level, misses.
        Assert.Equal((80300, 4, 3, 0), (s.GetInt(SaveKeys.SoDiem), s.GetInt(SaveKeys.SoSaoLv2), s.GetInt(SaveKeys.Level2), s.GetInt(SaveKeys.SoMiss)));
        var results = Assert.Single(game.Loads, l => l.Scene == 3);
        // The clock's 194th tick falls at 1 + 0.67 × 193 = 130.31 s; the 0.03 s allows for the
        // wait until the next fixed tick.
        Assert.InRange(results.Time, 1 + 0.67 * 193, 1 + 0.67 * 193 + 0.03);
    }

    [Fact]
    public void Level_3_asks_for_the_results_at_the_first_tick_after_its_310th_clock_tick()
    {
        var game = Match(3, 6);
        game.Ticks(1);
        // The clock of level 3 runs from the dialogue's end; here from the first clock call, 1 s in.
        game.Get<ControlLight>("Light").BatDauGame = true;
        game.RunUntil(212);
        var results = Assert.Single(game.Loads, l => l.Scene == 3);
        Assert.InRange(results.Time, 1 + 0.67 * 309, 1 + 0.67 * 309 + 0.03);
        Assert.Equal((4, 345 * 350 + 500), (game.Store.GetInt(SaveKeys.Level2), game.Store.GetInt(SaveKeys.SoDiem)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_tap_of_each_player_arrows_lane_key_at_its_time_wins_level_1_without_a_miss(bool asScript)
    {
        // Both routes make the same taps: the script is parsed up front with times counted from
        // the load, while ChartTaps is attached to the started game below.
        var script = asScript ? InputScript.Parse(ChartTaps.Script(1, ChartTaps.SongStartAfterLoad(1))) : null;
        var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, 1); s.SetInt(SaveKeys.DoKho, 5); }, script: script).Start(2);
        if (!asScript) _ = new ChartTaps(game);
        game.RunUntil(80);
        var s = game.Store;
        // A played win gives 3 stars where the spectator run of the same score gives 4.
        Assert.Equal((0, 3, 18000, 2), (s.GetInt(SaveKeys.SoMiss), s.GetInt(SaveKeys.SoSaoLV), s.GetInt(SaveKeys.SoDiem), s.GetInt(SaveKeys.Level2)));
        Assert.Equal(500f, s.GetFloat(SaveKeys.DiemEnemyLv1));
    }

    [Fact]
    public void Holding_all_four_lane_keys_from_the_start_of_level_1_hits_nothing()
    {
        var script = InputScript.Parse("0 key d down\n0 key f down\n0 key j down\n0 key k down\n");
        var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, 1); s.SetInt(SaveKeys.DoKho, 5); }, script: script).Start(2);
        game.RunUntil(80);
        var light = game.Get<ControlLight>("Light");
        // The keys went down once, before any arrow came: no hit, and the level is lost or scores nothing.
        Assert.Equal(500f, light.Diem_Player);
        Assert.True(light.VS_Chet_1 || game.Store.GetInt(SaveKeys.SoDiem) <= 500, $"saved score {game.Store.GetInt(SaveKeys.SoDiem)}");
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    [InlineData(2, 4)]
    public void Below_extreme_hard_the_opponent_misses_and_each_of_its_misses_scores_for_the_player(int level, int difficulty)
    {
        var m = new MatchFixture(level, difficulty);
        // MissRanges starts at difficulty 1, hence the index difficulty - 1.
        int range = ChinhDoKho.MissRanges[difficulty - 1], arrows = m.Conductor.Script!.PlayerArrows, misses = 0;
        var receptors = Enumerable.Range(0, 4).Select(m.Opponent).ToArray();
        var down = m.OpponentDown;
        var draws = new HashSet<int>();
        bool missedLastSeen = false;
        // Taps the player's arrows on time, so the player never misses and points beyond those
        // arrows can come only from opponent misses.
        _ = new ChartTaps(m.Game);
        m.Game.BeforeFrame += () =>
        {
            foreach (var r in receptors) draws.Add(r.RanDom_Nut);
            // A scored opponent miss (re)starts the shared latch at 0; a running latch counts up every tick.
            bool missed = down.Miss && down.SoDemMiss == 0;
            // Frames may see the latch at 0 more than once for the same miss, so just the change
            // from false to true is counted.
            if (missed && !missedLastSeen) misses++;
            missedLastSeen = missed;
        };
        m.Game.RunUntil(1 + 0.67 * m.Conductor.Script.End + 1);

        // The draws cover the whole miss range, both ends included.
        Assert.Equal((0, range - 1), (draws.Min(), draws.Max()));
        Assert.True(misses > 0, "the opponent never missed");
        var s = m.Game.Store;
        Assert.Equal((0, 500f), (s.GetInt(SaveKeys.SoMiss), s.GetFloat(SaveKeys.EnemyScore(level))));
        // With 228 player arrows and 10 opponent misses, for example, this is 500 + 350 × 238 =
        // 83800.
        Assert.Equal(500 + 350 * (arrows + misses), s.GetInt(SaveKeys.SoDiem));
        Assert.Equal(500f + 350 * (arrows + misses), s.GetFloat(SaveKeys.PlayerScore(level)));
        Assert.Equal((3, difficulty), (s.GetInt(SaveKeys.SoSaoLV), s.GetInt(SaveKeys.DoKho)));
    }
}
