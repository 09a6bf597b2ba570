using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// Close button of the options panel: saves the three volumes, the layout and the audio offset, then hides the panel. Quitting
/// with the panel open saves as this button does.
/// </summary>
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

    public bool PanelOpen => CV_TC.LocalScale != Vector3.Zero;

    public override void OnPointerClick(PointerEvent e)
    {
        Save();
        if (PanelOpen) CV_TC.LocalScale = Vector3.Zero;
    }

    public override void OnApplicationQuit()
    {
        if (PanelOpen) Save();
    }

    private void Save()
    {
        Store.WriteFloat(SaveKeys.AmLuongNhac, tc.Vol_1);
        Store.WriteFloat(SaveKeys.AmLuongHieuUng, tc.Vol_2);
        Store.WriteFloat(SaveKeys.AmLuongGiong, tc.Vol_3);
        Store.WriteInt(SaveKeys.CaiDatDangPhim, tc.DangBanPhim);
        Store.WriteInt(SaveKeys.AudioOffset, tc.AudioOffsetMs);
        Store.Flush();
    }
}
