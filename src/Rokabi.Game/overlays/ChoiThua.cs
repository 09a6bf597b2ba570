using Rokabi.Engine;
using Rokabi.Game.Match;

namespace Rokabi.Game.Overlays;

/// <summary>
/// Give up: the level ends at once with the scores and stars of the moment and the results scene is
/// loaded. The button sits on the pause panel, so time is running again first: the results scene does
/// not set the time scale itself and would otherwise open frozen.
/// </summary>
public sealed class ChoiThua : Behaviour, IPointerClickHandler
{
    public ControlLight CT_L = null!;

    public override void Start() => CT_L = Find<ControlLight>("Light");

    public void OnPointerClick(PointerEvent e)
    {
        Time.TimeScale = 1;
        CT_L.ThuaTran();
    }
}
