using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Overlays;

/// <summary>Retry: reloads the match scene, which starts again at the level still stored in "Level2".</summary>
public sealed class ChoiLai : TouchButton
{
    private MainMenu MMM = null!;

    public override void Start()
    {
        base.Start();
        MMM = Find<MainMenu>("MainMenuController");
    }

    public override void OnPointerClick(PointerEvent e) => MMM.Restart();
}
