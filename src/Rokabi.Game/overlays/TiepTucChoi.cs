using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Overlays;

/// <summary>The resume button on the pause panel ("Menu_1"): forwards to the pause button.</summary>
public sealed class TiepTucChoi : TouchButton
{
    public NutPause Paus = null!;

    public override void Start()
    {
        base.Start();
        Paus = Find<NutPause>("Pausebutt");
    }

    public override void OnPointerClick(PointerEvent e) => Paus.ChoiTiep();
}
