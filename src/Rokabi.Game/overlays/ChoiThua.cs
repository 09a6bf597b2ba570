using Rokabi.Engine;
using Rokabi.Game.Match;

namespace Rokabi.Game.Overlays;

/// <summary>
/// Give up: the level ends at once with the scores and stars of the moment and the results scene is
/// loaded (it starts time running again, since this button sits on the pause panel).
/// </summary>
public sealed class ChoiThua : Behaviour, IPointerClickHandler
{
    public ControlLight CT_L = null!;

    public override void Start() => CT_L = Find<ControlLight>("Light");

    public void OnPointerClick(PointerEvent e) => CT_L.ThuaTran();
}
