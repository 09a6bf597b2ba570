using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// Close button of the options panel: saves the three volumes, the layout and the audio offset, then hides the panel. Quitting
/// with the panel open saves as this button does.
/// </summary>
public sealed class Exit_TuyChon : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Color Pressed = new(1, 0.17f, 0, 1);

    private UiImage Nut = null!;
    private Transform CV_TC = null!;
    private TuyChon tc = null!;

    public override void Start()
    {
        tc = Find<TuyChon>("TextCaiDat");
        CV_TC = Find("CV_TuyChon").Transform;
        Nut = Find<UiImage>("ThoatTuyChon");
        Nut.Color = Color.White;
    }

    public bool PanelOpen => CV_TC.LocalScale != Vector3.Zero;

    public void OnPointerClick(PointerEvent e)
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

    public void OnPointerDown(PointerEvent e) => Nut.Color = Pressed;
    public void OnPointerUp(PointerEvent e) => Nut.Color = Color.White;
}
