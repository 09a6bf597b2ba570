using Rokabi.Engine;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class PlaythroughTests
{
    private static InputScript Fixture(string name) =>
        InputScript.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "frontend", "fixtures", name)));

    /// <summary>The first part of the playthrough, as far as the menu's start button takes it.</summary>
    [Fact]
    public void Keys_alone_take_a_fresh_game_from_the_title_through_the_menu_into_level_1_at_extreme_hard()
    {
        var game = new TestGame(script: Fixture("playthrough.txt")).Start(0);

        game.RunUntil(24);

        Assert.Equal([0, 1, 2], game.Loads.Select(l => l.Scene));
        Assert.InRange(game.Loads[2].Time, 21 + 2.2 - 0.03, 21 + 2.2 + 0.01);
        Assert.Equal(1, game.Store.GetInt(SaveKeys.Level2));
        Assert.Equal(5, game.Store.GetInt(SaveKeys.DoKho));
    }
}
