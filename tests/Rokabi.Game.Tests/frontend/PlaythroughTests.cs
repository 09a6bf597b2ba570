/*
 * Plays a whole session from a recorded key script, with ChartTaps attached before the game
 * starts, then judges the run by its list of scene loads and by what the store holds at 238
 * seconds.
 */
using Rokabi.Engine;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class PlaythroughTests
{
    [Fact]
    public void Keys_alone_play_a_fresh_game_from_the_title_through_two_levels_and_back_to_the_menu()
    {
        var script = InputScript.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "frontend", "fixtures", "playthrough.txt")));
        var game = new TestGame(script: script);
        _ = new ChartTaps(game);
        game.Start(0);

        game.RunUntil(238);

        // Loads includes the starting scene: title 0, menu 1, match and results (2, 3) twice, menu
        // again.
        Assert.Equal([0, 1, 2, 3, 2, 3, 1], game.Loads.Select(l => l.Scene));
        Assert.Equal(5, game.Store.GetInt(SaveKeys.DoKho));
        Assert.Equal((3, 3, 0, 79800), (game.Store.GetInt(SaveKeys.SoSaoLv1), game.Store.GetInt(SaveKeys.SoSaoLv2),
            game.Store.GetInt(SaveKeys.SoMiss), game.Store.GetInt(SaveKeys.DiemCao)));
    }
}
