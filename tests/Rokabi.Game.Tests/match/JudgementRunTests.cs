using System.Globalization;
using System.Text;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

/// <summary>
/// Level 2 at Extreme Hard played to its end by an input script: the same presses give the same result on every
/// screen and at every frame rate, a press counts within 90 ms of its arrow, and mashing the four lane keys loses.
/// </summary>
public class JudgementRunTests
{
    private const int Level = 2;
    /// <summary>The whole score of level 2 played without a miss: its 228 arrows at 350 each.</summary>
    private const int Perfect = 228 * 350;

    private static ControlLight Play(string script, int width = 1280, int height = 720, int fps = 360, int emptyPressMiss = 1, int difficulty = Catalogue.ExtremeHard) =>
        Play(script, out _, width, height, fps, emptyPressMiss, difficulty);

    /// <summary>Plays the script to the tick before the level's end; <paramref name="hitsBeforeDefeat"/> counts the hits made before any defeat.</summary>
    private static ControlLight Play(string script, out int hitsBeforeDefeat, int width = 1280, int height = 720, int fps = 360, int emptyPressMiss = 1,
        int difficulty = Catalogue.ExtremeHard)
    {
        var game = new TestGame(width, height, seed_store: s =>
        {
            s.SetInt(SaveKeys.Level2, Level);
            s.SetInt(SaveKeys.DoKho, difficulty);
            s.SetInt(SaveKeys.EmptyPressMiss, emptyPressMiss);
        }, script: InputScript.Parse(script), step: 1.0 / fps).Start(2);
        var light = game.Get<ControlLight>("Light");
        int hits = 0;
        game.BeforeFrame += () => { if (!light.VS_Chet_1) hits = light.HitCount; };
        // Up to the tick before the level's end, while the scores can still be read.
        game.RunUntil(1 + LevelScript.ClockPeriod * (LevelScript.For(Level)!.End - 2));
        hitsBeforeDefeat = hits;
        return light;
    }

    private static string Taps(double shift = 0) => ChartTaps.Script(Level, ChartTaps.SongStartAfterLoad(Level), shift);

    private static (int Score, int Misses) Result(ControlLight light) => ((int)light.Diem_Player - 500, light.Miss);

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2340, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(3440, 1440)]
    [InlineData(5120, 1440)]
    public void A_press_on_each_arrows_time_wins_without_a_miss_on_every_screen(int width, int height) =>
        Assert.Equal((Perfect, 0), Result(Play(Taps(), width, height)));

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(360)]
    public void A_press_on_each_arrows_time_wins_without_a_miss_at_every_frame_rate(int fps) =>
        Assert.Equal((Perfect, 0), Result(Play(Taps(), fps: fps)));

    [Fact]
    public void A_seeded_run_below_extreme_hard_ends_the_same_on_every_screen_and_at_every_frame_rate()
    {
        // At Normal the opponent misses by its draws: made in chart order, they come out the same everywhere.
        (float, float, int) Scores(ControlLight l) => (l.Diem_Player, l.Diem_Enemy, l.Miss);
        var reference = Scores(Play(Taps(0.03), difficulty: 3));
        Assert.True(reference.Item1 > 500 + Perfect, "the opponent never missed");
        Assert.Equal(reference, Scores(Play(Taps(0.03), 2560, 1080, difficulty: 3)));
        Assert.Equal(reference, Scores(Play(Taps(0.03), 1024, 768, fps: 30, difficulty: 3)));
    }

    [Theory]
    [InlineData(-0.080, 30)]
    [InlineData(0.080, 30)]
    [InlineData(-0.080, 360)]
    [InlineData(0.080, 360)]
    public void Presses_80_ms_early_or_late_still_hit_every_arrow(double shift, int fps) =>
        Assert.Equal((Perfect, 0), Result(Play(Taps(shift), fps: fps)));

    [Theory]
    [InlineData(-0.100)]
    [InlineData(0.100)]
    public void Presses_100_ms_early_or_late_hit_nothing(double shift)
    {
        var light = Play(Taps(shift), out int hits);
        // (Once defeated, the lanes stand still and an arrow standing in its window can still be hit.)
        Assert.Equal(0, hits);
        Assert.True(light.VS_Chet_1, "not defeated");
    }

    /// <summary>All four lane keys pressed together <paramref name="hz"/> times a second from the song's start to its end.</summary>
    private static string Mash(double hz)
    {
        var text = new StringBuilder();
        double start = ChartTaps.SongStartAfterLoad(Level), end = 1 + LevelScript.ClockPeriod * LevelScript.For(Level)!.End;
        for (double t = start; t < end; t += 1 / hz)
            foreach (var key in "dfjk")
                text.Append(CultureInfo.InvariantCulture, $"{t:0.0000} key {key} down\n{t + 0.03:0.0000} key {key} up\n");
        return text.ToString();
    }

    [Theory]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(20)]
    public void Mashing_the_four_lane_keys_loses(double hz) => Assert.True(Play(Mash(hz)).VS_Chet_1, "mashing was not defeated");

    [Fact]
    public void With_free_empty_presses_mashing_costs_only_the_arrows_it_misses()
    {
        var light = Play(Mash(10), emptyPressMiss: 0);
        Assert.True(light.HitCount > 0);
        Assert.Equal(light.Miss, 228 - light.HitCount);
    }
}
