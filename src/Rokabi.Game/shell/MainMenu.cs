using Rokabi.Engine;
using Rokabi.Game.Remote;

namespace Rokabi.Game.Shell;

/// <summary>Scene flow: loads relative to the active scene's build index (title 0, menu 1, match 2, results 3).</summary>
public sealed class MainMenu : Behaviour
{
    public void StartGame() => World.LoadScene(World.ActiveSceneIndex - 1);
    public void StartGame2() => World.LoadScene(World.ActiveSceneIndex - 2);
    public void ShowKQ() => World.LoadScene(World.ActiveSceneIndex + 1);
    public void ShowMenu() => World.LoadScene(World.ActiveSceneIndex + 1);
    /// <summary>Advert entry point for scene controls: an interstitial through the advert settings singleton.</summary>
    public void showinters() => PASTEBINSERVER.instance?.showInterstitial();
}
