/*
 * Checks that each menu operation leads to the right scene, and that the change waits for the end
 * of the frame. The operation is requested twice in one frame, and the recorded loads must then
 * hold the starting scene and one further entry.
 */
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Shell;

public class MainMenuTests
{
    [Theory]
    [InlineData(0, nameof(MainMenu.ShowMenu), 1)]
    [InlineData(1, nameof(MainMenu.ShowKQ), 2)]
    [InlineData(2, nameof(MainMenu.ShowKQ), 3)]
    [InlineData(3, nameof(MainMenu.StartGame), 2)]
    [InlineData(3, nameof(MainMenu.StartGame2), 1)]
    [InlineData(2, nameof(MainMenu.Restart), 2)]
    [InlineData(3, nameof(MainMenu.Restart), 3)]
    [InlineData(2, nameof(MainMenu.BackToMenu), 1)]
    [InlineData(3, nameof(MainMenu.BackToMenu), 1)]
    public void Each_operation_loads_its_scene_once_at_the_end_of_the_frame(int from, string operation, int to)
    {
        var game = new TestGame().Start(from);
        var menu = game.Get<MainMenu>("MainMenuController");
        Action load = operation switch
        {
            nameof(MainMenu.ShowMenu) => menu.ShowMenu,
            nameof(MainMenu.ShowKQ) => menu.ShowKQ,
            nameof(MainMenu.StartGame) => menu.StartGame,
            nameof(MainMenu.StartGame2) => menu.StartGame2,
            nameof(MainMenu.Restart) => menu.Restart,
            _ => menu.BackToMenu,
        };

        // The title and the start button keep asking on every tick until the scene changes.
        load();
        // The second request must merge with the first, and neither may change the active scene
        // before the tick.
        load();
        Assert.Equal(from, game.World.ActiveSceneIndex);
        game.Ticks(1);

        Assert.Equal([from, to], game.Loads.Select(l => l.Scene));
        Assert.Equal(to, game.World.ActiveSceneIndex);
        // Restart loads the scene it came from, so the index alone proves nothing there; a
        // different controller object shows that the scene was rebuilt.
        Assert.NotSame(menu, game.Get<MainMenu>("MainMenuController"));
    }
}
