using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Content.Scenes;

/// <summary>The menu scene (its content is still to come: a camera and the scene-flow object only).</summary>
public static class MenuScene
{
    public static void Build(SceneContext ctx, Assets assets)
    {
        _ = assets;
        ctx.Create("Main Camera").At(0, 0, -10).Add<Camera>();
        ctx.Create("MainMenuController").Add<MainMenu>();
    }
}
