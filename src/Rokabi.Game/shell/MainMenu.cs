using Rokabi.Engine;
using Rokabi.Game.Remote;

namespace Rokabi.Game.Shell;

/// <summary>
/// Scene flow, the one way the game changes scene. Most loads are relative to the active scene's build index
/// (title 0, menu 1, match 2, results 3); the match's retry reloads the scene by its own name and its
/// back button loads the menu by index.
/// </summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>Build index of the menu scene.</summary>
    public const int MenuScene = 1;

    public void StartGame() => World.LoadScene(World.ActiveSceneIndex - 1);
    public void StartGame2() => World.LoadScene(World.ActiveSceneIndex - 2);
    public void ShowKQ() => World.LoadScene(World.ActiveSceneIndex + 1);
    public void ShowMenu() => World.LoadScene(World.ActiveSceneIndex + 1);
    /// <summary>The active scene again, by its own name: it starts over from its saved keys.</summary>
    public void Restart() => World.LoadScene(World.ActiveSceneName);
    /// <summary>The menu scene, by its build index.</summary>
    public void BackToMenu() => World.LoadScene(MenuScene);
    /// <summary>Advert entry point for scene controls: an interstitial through the advert settings singleton.</summary>
    public void showinters() => PASTEBINSERVER.instance?.showInterstitial();
}
