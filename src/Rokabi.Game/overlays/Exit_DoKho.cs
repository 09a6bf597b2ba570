/*
 * Hides the difficulty panel at start-up, and on a click stores the index the arrows last left in
 * ChinhDoKho, then hides the panel again.
 */
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Overlays;

/// <summary>The panel's close button: saves the index and hides the panel.</summary>
public sealed class Exit_DoKho : Behaviour, IPointerClickHandler
{
    public Transform CV_DoKho = null!;
    public ChinhDoKho CDK = null!;

    public override void Start()
    {
        CV_DoKho = Find("CV_ChinhDoKho").Transform;
        CDK = Find<ChinhDoKho>("Menu_2");
        ChinhDoKho.HidePanel(CV_DoKho);
    }

    public void OnPointerClick(PointerEvent e)
    {
        Store.WriteInt(SaveKeys.DoKho, CDK.DoHard);
        Store.Flush();
        // Zero scale makes the panel vanish without deactivating its object here.
        CV_DoKho.LocalScale = System.Numerics.Vector3.Zero;
    }
}
