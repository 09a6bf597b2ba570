using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Overlays;

/// <summary>Back to the menu scene (build index 1) without saving anything.</summary>
public sealed class BackMenu_2 : TouchButton
{
    private MainMenu MMM = null!;

    public override void Start()
    {
        base.Start();
        MMM = Find<MainMenu>("MainMenuController");
    }

    public override void OnPointerClick(PointerEvent e) => MMM.BackToMenu();
}
