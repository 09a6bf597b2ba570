using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>Close button of the options panel: saves the three volumes and the layout, then hides the panel.</summary>
public sealed class Exit_TuyChon : TouchButton
{
    private Transform CV_TC = null!;
    private TuyChon tc = null!;

    protected override Color PressedTint => Tints.PressedRed;

    public override void Start()
    {
        base.Start();
        tc = Find<TuyChon>("TextCaiDat");
        CV_TC = Find("CV_TuyChon").Transform;
    }

    public override void OnPointerClick(PointerEvent e)
    {
        Store.WriteFloat(SaveKeys.AmLuongNhac, tc.Vol_1);
        Store.WriteFloat(SaveKeys.AmLuongHieuUng, tc.Vol_2);
        Store.WriteFloat(SaveKeys.AmLuongGiong, tc.Vol_3);
        Store.WriteInt(SaveKeys.CaiDatDangPhim, tc.DangBanPhim);
        Store.Flush();
        if (CV_TC.LocalScale != Vector3.Zero) CV_TC.LocalScale = Vector3.Zero;
    }
}
