/*
 * Replays an input script on a fresh game from the title scene, then checks the order of scene
 * loads and the saved values.
 */
using Rokabi.Engine;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class PlaythroughTests
{
    [Theory]
    [InlineData("playthrough.txt", false)]
    [InlineData("playthrough-controller.txt", true)]
    public void Keys_or_a_controller_alone_play_a_fresh_game_from_the_title_through_two_levels_and_back_to_the_menu(string fixture, bool controller)
    {
        var script = InputScript.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "frontend", "fixtures", fixture)));
        // Checks the fixture itself: every event of the controller script must come from pad 0, or
        // "alone" would not be tested.
        Assert.Equal(controller, script.Events.All(e => e.Pad == 0));
        var game = new TestGame(script: script);
        _ = new ChartTaps(game, pad: controller ? 0 : -1);
        game.Start(0);

        game.RunUntil(238);

        // Title, menu, level, results, level, results, menu: the second level follows without a
        // menu load between.
        Assert.Equal([0, 1, 2, 3, 2, 3, 1], game.Loads.Select(l => l.Scene));
        Assert.Equal(5, game.Store.GetInt(SaveKeys.DoKho));
        Assert.Equal((3, 3, 0, 79800), (game.Store.GetInt(SaveKeys.SoSaoLv1), game.Store.GetInt(SaveKeys.SoSaoLv2),
            game.Store.GetInt(SaveKeys.SoMiss), game.Store.GetInt(SaveKeys.DiemCao)));
    }
}
