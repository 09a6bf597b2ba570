/*
 * Moves the difficulty one step up per tap by handing its ClickZo to the left arrow's Step, where
 * the wrap-around and sound are handled.
 */
using Rokabi.Engine;

namespace Rokabi.Game.Frontend;

/// <summary>Right difficulty arrow; plays the left arrow's sound.</summary>
public sealed class ChinhKhoR : Behaviour, IPointerClickHandler
{
    private ClickZo CDK = null!;
    private ChinhKhoL CKL = null!;

    public override void Start()
    {
        CDK = Find<ClickZo>("TextTitle");
        CKL = Find<ChinhKhoL>("DoKho_Arrow_L");
    }

    public void OnPointerClick(PointerEvent e) => CKL.Step(CDK, +1);
}
