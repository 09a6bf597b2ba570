/*
 * Plays the ways out of a match by tapping its real buttons: retry, give-up and back. Match seeds
 * the level and difficulty, starts scene 2 and runs it for a while; Defeat then forces a loss
 * where a test needs one. After the tap the tests look at the last scene load, the time scale and
 * the store. Scene 1 is the menu, 2 the match and 3 the results.
 */
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Overlays;

/// <summary>Retry reloads the level, give-up finishes it with the results of the moment, back leaves for the menu.</summary>
public class LeaveTests
{
    private static (TestGame Game, ControlLight Light) Match(int level, int difficulty, double seconds)
    {
        var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, level); s.SetInt(SaveKeys.DoKho, difficulty); }).Start(2);
        game.RunUntil(seconds);
        return (game, game.Get<ControlLight>("Light"));
    }

    private static void Defeat(TestGame game, ControlLight light)
    {
        // So many points push the player's health close to 0 %, and the 60 ticks give the match
        // time to register the defeat.
        light.Diem_Enemy = 100_000;
        game.Ticks(60);
        Assert.True(light.VS_Chet_2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Retry_from_the_pause_panel_or_after_a_defeat_restarts_the_same_level_with_time_running(bool afterDefeat)
    {
        var (game, light) = Match(2, 3, 8);
        if (afterDefeat)
        {
            Defeat(game, light);
            game.TapOn("Menu_3");
        }
        else
        {
            game.TapOn("Pausebutt");
            game.TapOn("Menu_3 (1)");
        }

        Assert.Equal(2, game.Loads[^1].Scene);
        // The reloaded scene has a ControlLight of its own after this tick, so it must be fetched
        // again; the old one still holds the state of the finished match.
        game.Ticks(1);
        var again = game.Get<ControlLight>("Light");
        Assert.NotSame(light, again);
        Assert.Equal(2, again.Level);
        Assert.False(again.VS_Chet_1);
        Assert.Equal(1, game.World.Time.TimeScale);
        // Retry must not move the stored level on, unlike give-up, which saves 3 here.
        Assert.Equal(2, game.Store.GetInt(SaveKeys.Level2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Give_up_saves_the_results_of_the_moment_and_opens_the_results_with_time_running(bool afterDefeat)
    {
        var (game, light) = Match(2, 3, 30);
        if (afterDefeat) Defeat(game, light);
        game.TapOn("Pausebutt");
        // The values are read while the game is paused and before the tap, so they are the ones
        // give-up has to save.
        var (player, enemy, misses, accuracy, stars) = (light.Diem_Player, light.Diem_Enemy, light.Miss, light.CXac, light.SoStar);
        // No key was pressed for 30 s, so arrows have been missed; with zero misses the checks
        // below would prove little.
        Assert.True(misses > 0);

        game.TapOn("NutChoiThua");

        var s = game.Store;
        Assert.Equal(3, game.Loads[^1].Scene);
        Assert.Equal(3, s.GetInt(SaveKeys.Level2));
        Assert.Equal(3, s.GetInt(SaveKeys.DoKho));
        Assert.Equal((int)player, s.GetInt(SaveKeys.SoDiem));
        Assert.Equal(misses, s.GetInt(SaveKeys.SoMiss));
        Assert.Equal(accuracy, s.GetInt(SaveKeys.SoCXac));
        Assert.Equal(stars, s.GetInt(SaveKeys.SoSaoLV));
        Assert.Equal(stars, s.GetInt(SaveKeys.SoSaoLv2));
        // Points are saved without their fraction, in the float keys as well as in the int key.
        Assert.Equal(MathF.Truncate(player), s.GetFloat(SaveKeys.DiemPlayerLv2));
        Assert.Equal(MathF.Truncate(enemy), s.GetFloat(SaveKeys.DiemEnemyLv2));
        if (afterDefeat) Assert.Equal(0, stars);
        // Given up from the pause panel, the results scene still starts with time running.
        Assert.Equal(1, game.World.Time.TimeScale);
    }

    [Theory]
    [InlineData("Menu_4", false)]
    [InlineData("Menu_4 (1)", true)]
    public void Back_loads_the_menu_and_writes_no_key(string button, bool paused)
    {
        var (game, _) = Match(2, 3, 8);
        if (paused) game.TapOn("Pausebutt");
        // ToDictionary makes copies, so later writes to the store don't change what it is compared
        // with.
        var ints = game.Store.IntValues.ToDictionary();
        var floats = game.Store.FloatValues.ToDictionary();

        game.TapOn(button);

        Assert.Equal(1, game.Loads[^1].Scene);
        // The button writes nothing; the menu it opens saves its opening difficulty at its own start.
        ints[SaveKeys.DoKho] = 5;
        // Apart from the difficulty, which goes from 3 to the menu's 5, a new, missing or changed
        // key fails the comparison.
        Assert.Equal(ints, game.Store.IntValues.ToDictionary());
        Assert.Equal(floats, game.Store.FloatValues.ToDictionary());
    }
}
