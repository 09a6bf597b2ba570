using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Overlays;

/// <summary>Back to the menu scene (build index 1) without saving anything.</summary>
public sealed class BackMenu_2 : TouchButton
{
    public const int MenuScene = 1;

    public override void OnPointerClick(PointerEvent e) => World.LoadScene(MenuScene);
}
