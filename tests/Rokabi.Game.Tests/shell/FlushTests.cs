using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Frontend;
using Rokabi.Game.Tests.Harness;
using Rokabi.Game.Tests.Match;

namespace Rokabi.Game.Tests.Shell;

/// <summary>
/// Every screen that writes keys flushes after its last write: a game killed right after the screen has
/// done its part finds on disk every value the screen wrote.
/// </summary>
public sealed class FlushTests
{
    private static readonly Dictionary<string, Func<TestGame>> Writers = new()
    {
        ["the menu's difficulty at its start"] = () => Started(new TestGame().Start(1)),
        ["a difficulty arrow on the song select"] = () => Then(Screens.SongSelect(), g => g.TapOn("DoKho_Arrow_L")),
        ["the song select's start button"] = () => Then(Screens.SongSelect(), g => g.TapOn("ManChonGem")),
        ["closing the options"] = () => Then(Screens.SongSelect(), g =>
        {
            g.TapOn("TextCaiDat");
            g.TapOn("BoCuc_3");
            g.TapOn("ThoatTuyChon");
        }),
        ["a new lane key"] = () => Then(Screens.SongSelect(), g =>
        {
            g.TapOn("TextCaiDat");
            g.TapOn("NutPhim");
            g.TapOn("Phim_2");
            g.Press(Key.K);
        }),
        ["saving the calibrated audio offset"] = () =>
        {
            var (game, calibration) = CalibrationTests.OpenCalibration();
            return Then(game, g =>
            {
                CalibrationTests.PressOnClicks(g, calibration, 16, n => n < 4 ? 0.2 : 0.04);
                g.TapOn("CanChinh_Luu");
            });
        },
        ["the match's difficulty at its start"] = () => Started(new MatchFixture(2, 3).Game),
        ["closing the in-match difficulty panel"] = () => Then(new MatchFixture(2, 4).Revealed().Game, g =>
        {
            g.TapOn("Menu_2");
            g.TapOn("Exit_DoKho");
        }),
        ["giving up"] = () => Then(new MatchFixture(2, 3).Game, g =>
        {
            g.RunUntil(30);
            g.TapOn("Pausebutt");
            g.TapOn("NutChoiThua");
        }),
        ["the level's end"] = () => Then(new MatchFixture(1, 6).Game, g =>
        {
            // The clock at level 1's end time: the next tick finishes the level.
            (g.Get<ControlLight>("Light").Phut, g.Get<ControlLight>("Light").Giay) = (1, 55);
            g.Ticks(2);
            Assert.Equal(3, g.Loads[^1].Scene);
        }),
        ["a player's song's end"] = () => Then(new TestGame(seed_store: s => s.SetInt(SaveKeys.MySong, 1)).Start(2), g =>
        {
            // The example song that comes with the game, at its end time.
            var light = g.Get<ControlLight>("Light");
            (light.Phut, light.Giay) = (light.Script!.End / 60, light.Script.End % 60);
            g.Ticks(2);
            Assert.Equal(3, g.Loads[^1].Scene);
            Assert.True(g.SongScores.Flushes > 0, "the song's best was not kept");
        }),
        ["the results' high score at their start"] = () => Started(Results(highScore: 100)),
        ["the results' next song"] = () => Then(Results(), g => g.TapOn("KQ_2")),
        ["the results' menu button"] = () => Then(Results(), g => g.TapOn("KQ_1")),
        ["the results' menu button after the last level"] = () => Then(Results(level: 3), g => g.TapOn("KQ_1")),
        ["the results' calibrate button"] = () => Then(Results(late: true), g => g.TapOn("KQ_Calibrate")),
        ["the results' calibrate button after a player's song"] = () => Then(Results(late: true, song: 1), g =>
        {
            Assert.True(g.World.AllObjects().Select(o => o.Get<Rokabi.Game.Results.SceneKQ>()).Single(k => k is not null)!.IsSong);
            g.TapOn("KQ_Calibrate");
        }),
    };

    public static TheoryData<string> Screens_that_write => [.. Writers.Keys];

    [Theory]
    [MemberData(nameof(Screens_that_write))]
    public void A_kill_right_after_a_screen_s_last_flush_loses_nothing_it_wrote(string screen)
    {
        var game = Writers[screen]();
        var store = game.Store;
        Assert.True(store.Flushes > 1, $"{screen} wrote nothing");
        var lost = new[] { store, game.SongScores }.SelectMany(s => s.LeftUnflushed.Concat(s.Unflushed)).ToList();
        Assert.True(lost.Count == 0, $"{screen} left unflushed: {string.Join(", ", lost)}");
    }

    // A screen that writes at its start has done so after its first frame.
    private static TestGame Started(TestGame game)
    {
        game.Ticks(1);
        return game;
    }

    // The screen's start has written and flushed what it writes; what the action writes is on top.
    private static TestGame Then(TestGame game, Action<TestGame> act)
    {
        int before = game.Store.Flushes;
        Assert.Empty(game.Store.Unflushed.Concat(game.Store.LeftUnflushed));
        act(game);
        Assert.True(game.Store.Flushes > before, "the action flushed nothing");
        return game;
    }

    /// <summary>The results of a level (or of a player's song), with hits 40 ms late enough to offer calibration when <paramref name="late"/>.</summary>
    private static TestGame Results(int level = 1, int? highScore = null, bool late = false, int song = 0) =>
        new TestGame(seed_store: s =>
        {
            s.SetInt(SaveKeys.Level2, level + 1);
            s.SetInt(SaveKeys.SoDiem, 20500);
            s.SetInt(SaveKeys.SoSaoLV, 2);
            s.SetInt(SaveKeys.DoKho, 5);
            if (highScore is { } h) s.SetInt(SaveKeys.DiemCao, h);
            if (late) HitSummary.Of([.. Enumerable.Repeat(0.04f, 24)]).Save(s);
            if (song > 0) s.SetInt(SaveKeys.MySong, song);
        }).Start(3);
}
