/*
 * Steps the difficulty by -1 on a click through DifficultyStep.Apply, which toggles in level 1 and
 * from level 2 on wraps 1 to 6.
 */
using Rokabi.Engine;
using Rokabi.Game.Match;

namespace Rokabi.Game.Overlays;

/// <summary>The panel's left arrow: one difficulty down.</summary>
public sealed class ChuyenKho_L : Behaviour, IPointerClickHandler
{
    public ChinhDoKho CDK = null!;
    public ControlLight CT_L = null!;

    public override void Start()
    {
        CDK = Find<ChinhDoKho>("Menu_2");
        CT_L = Find<ControlLight>("Light");
    }

    public void OnPointerClick(PointerEvent e) => DifficultyStep.Apply(CDK, CT_L, -1);
}
