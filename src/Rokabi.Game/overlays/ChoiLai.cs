using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Overlays;

/// <summary>Retry: reloads the match scene, which starts again at the level still stored in "Level2".</summary>
public sealed class ChoiLai : TouchButton
{
    public override void OnPointerClick(PointerEvent e) => World.LoadScene(World.ActiveSceneName);
}
