/*
 * Steps the difficulty by +1 on a click through DifficultyStep.Apply, and on fixed ticks presses
 * the four lane buttons itself while the shared index equals Catalogue.Spectator.
 */
using Rokabi.Engine;
using Rokabi.Game.Controls;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Overlays;

/// <summary>The panel's right arrow: one difficulty up. It also drives Spectator Mode, pressing every lane button each tick.</summary>
public sealed class ChuyenKho_R : Behaviour, IPointerClickHandler
{
    public ChinhDoKho CDK = null!;
    public ControlLight CT_L = null!;
    public Button_Left btn_L = null!;
    public Button_Right btn_R = null!;
    public Button_Up btn_U = null!;
    public Buttton_Down btn_D = null!;

    public override void Start()
    {
        CDK = Find<ChinhDoKho>("Menu_2");
        CT_L = Find<ControlLight>("Light");
        btn_L = Find<Button_Left>("Key_Left");
        btn_R = Find<Button_Right>("Key_Right");
        btn_U = Find<Button_Up>("Key_Up");
        btn_D = Find<Buttton_Down>("Key_Down");
    }

    public void OnPointerClick(PointerEvent e) => DifficultyStep.Apply(CDK, CT_L, +1);

    public override void FixedUpdate()
    {
        // The index is read afresh on each fixed tick, so stepping onto or off Spectator Mode,
        // with either arrow, starts or ends the automatic presses without any other signal.
        if (CDK.DoHard != Catalogue.Spectator) return;
        btn_D.OnPointerDown1();
        btn_L.OnPointerDown1();
        btn_R.OnPointerDown1();
        btn_U.OnPointerDown1();
    }
}
