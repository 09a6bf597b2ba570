using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Lanes;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Controls;

/// <summary>
/// A lane button: a press within the hit window of an unjudged arrow of its lane is a hit, judged at the time
/// of the press (the time its key or pointer event happened, or the tick of a held button). An empty press of
/// a lane key while the song plays is a miss (unless the player chose free empty presses); the mouse's presses
/// stay free. A finger that comes onto the button holds it, pressing again on every fixed tick. The layout
/// places it on every tick (and Spectator Mode hides it). The four lanes differ only by their row of
/// <see cref="LaneTable"/>.
/// </summary>
public abstract class LaneButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public static readonly Color IdleColor = new(1, 1, 1, 0.5f), PressedColor = new(0, 0.7f, 1, 0.5f);

    /// <summary>The player's down receptor: the shared pose, pose counter and device kind.</summary>
    public Arrow_DOWN_2 ARR_D_1 = null!;
    public bool trangthai;
    public bool TyLeManHinh;
    public int DangBanPhim;
    public ControlLight CT_L = null!;
    public Transform Nut_Arrow = null!;
    public UiImage MuiTen = null!;
    public ChinhDoKho CDK = null!;
    public Sprite MuiTenPhim_1 = null!;
    public Canvas Start_GameCV = null!;
    public Camera MainCame = null!;
    public float unitsPerPixel, desiredHalfHeight;

    protected LaneButton(int lane) => Lane = LaneTable.All[lane];

    public LaneInfo Lane { get; }
    /// <summary>The receptor of this button's lane.</summary>
    protected abstract PlayerReceptor Receptor { get; }
    /// <summary>The picture of all four buttons in layout 4, kept by the right button.</summary>
    protected abstract Sprite PanelSprite { get; }
    protected abstract void BindLane();

    public override void Start()
    {
        CT_L = Find<ControlLight>("Light");
        CDK = Find<ChinhDoKho>("Menu_2");
        ARR_D_1 = Find<Arrow_DOWN_2>("Arrow_Dr");
        MuiTen = GameObject.Require<UiImage>();
        Nut_Arrow = Transform;
        BindLane();

        DangBanPhim = Store.ReadInt(SaveKeys.CaiDatDangPhim, 1);
        MainCame = Find<Camera>("Main Camera");
        Start_GameCV = Find<Canvas>("Canvas_Camera");
        var fit = ScreenFit.Fit(Screen, MainCame, canvas: null, changeResolution: false, 0, 0);
        unitsPerPixel = fit.UnitsPerPixel;
        desiredHalfHeight = fit.DesiredHalfHeight;
        TyLeManHinh = fit.AspectClass == 2;
        SetPhim();

        bool spectator = CDK.DoHard == Catalogue.Spectator;
        if (DangBanPhim == 1 || (DangBanPhim is 2 or 3 && !spectator))
        {
            MuiTen.Color = IdleColor;
            MuiTen.Sprite = MuiTenPhim_1;
        }
        else if (DangBanPhim == 4 && !spectator)
        {
            MuiTen.Color = Lane.PanelColor.WithAlpha(0.2f);
            MuiTen.Sprite = PanelSprite;
        }
    }

    /// <summary>Places the button by layout and screen shape; Spectator Mode hides it.</summary>
    public void SetPhim()
    {
        if (CDK.DoHard == Catalogue.Spectator)
        {
            Nut_Arrow.LocalScale = Vector3.Zero;
            return;
        }
        if (ButtonLayouts.For(DangBanPhim, TyLeManHinh, Lane.Index) is not { } place) return;
        Nut_Arrow.LocalPosition = place.Position;
        Nut_Arrow.LocalScale = new Vector3(place.Scale, place.Scale, 1);
        Nut_Arrow.Size = place.Size;
    }

    public override void FixedUpdate()
    {
        if (trangthai) OnPointerDown1();
        if (CDK.DoHard != Catalogue.Spectator) SetPhim();
        else Nut_Arrow.LocalScale = Vector3.Zero;
    }

    /// <summary>On a handheld device presses count only while one finger touches the screen (Spectator Mode excepted).</summary>
    private bool PressAllowed => Input.TouchCount == 1 || CDK.DoHard == Catalogue.Spectator || ARR_D_1.LoaiThietBi == 1;

    private Color Pressed => DangBanPhim == 4 ? Lane.PanelColor.WithAlpha(1) : PressedColor;
    private Color Idle => DangBanPhim == 4 ? Lane.PanelColor.WithAlpha(0.2f) : IdleColor;

    public void OnPointerDown(PointerEvent e) => Press(InputState.IsKeyFinger(e.Finger) ? PressKind.Key : PressKind.Pointer);

    /// <summary>The press made by the button's own hold and by the spectator driver.</summary>
    public void OnPointerDown1() => Press(PressKind.Driven);

    private enum PressKind { Key, Pointer, Driven }

    /// <summary>The press: colours the button and, when an unjudged arrow of the lane is in its window, scores the hit.</summary>
    private void Press(PressKind kind)
    {
        if (!PressAllowed) return;
        MuiTen.Color = Pressed;
        var receptor = Receptor;
        if (!ARR_D_1.TryHit(Lane.Index, Time.EventTime, out double offset, out bool empty))
        {
            if (empty && kind == PressKind.Key && CT_L.EmptyPressMiss && CT_L.SongPlaying) receptor.Missed(emptyPress: true);
            return;
        }
        // The timing of a press the player made (not a resting finger's or the spectator's).
        if (kind != PressKind.Driven) CT_L.RecordHit(offset);
        ARR_D_1.BienDem = 0;
        if (!LaneTable.IsDefeatPose(ARR_D_1.VS_Status)) ARR_D_1.VS_Status = Lane.Code;
        receptor.LightUp();
        CT_L.Diem_Player += ControlLight.PointsPerArrow;
        if (CT_L.Level is 2 or 3) CT_L.Audio_Sorvanta_1.Volume = CT_L.Vol_3;
        CT_L.TakePopupSlot(hit: true);
        CT_L.ChayNao();
    }

    public void OnPointerUp(PointerEvent e) => MuiTen.Color = Idle;

    public void OnPointerEnter(PointerEvent e)
    {
        if (!PressAllowed) return;
        if (Input.PrimaryButtonHeld || e.Held)
        {
            trangthai = true;
            OnPointerDown1();
        }
        else
        {
            trangthai = false;
            MuiTen.Color = Idle;
        }
    }

    public void OnPointerExit(PointerEvent e)
    {
        trangthai = false;
        MuiTen.Color = Idle;
    }
}

public sealed class Button_Left() : LaneButton(LaneTable.Left)
{
    public Arrow_LEFT_2 ARR_L_2 = null!;
    public Button_Right BTR = null!;

    protected override PlayerReceptor Receptor => ARR_L_2;
    protected override Sprite PanelSprite => BTR.MuiTenPhim_2;

    protected override void BindLane()
    {
        ARR_L_2 = Find<Arrow_LEFT_2>(Lane.PlayerReceptor);
        BTR = Find<Button_Right>("Key_Right");
        ARR_D_1.LoaiThietBi = Screen.IsHandheld ? 2 : 1;
    }
}

public sealed class Buttton_Down() : LaneButton(LaneTable.Down)
{
    public Button_Right BTR = null!;

    protected override PlayerReceptor Receptor => ARR_D_1;
    protected override Sprite PanelSprite => BTR.MuiTenPhim_2;

    protected override void BindLane() => BTR = Find<Button_Right>("Key_Right");
}

public sealed class Button_Up() : LaneButton(LaneTable.Up)
{
    public Arrow_UP_2 ARR_U_2 = null!;
    public Button_Right BTR = null!;

    protected override PlayerReceptor Receptor => ARR_U_2;
    protected override Sprite PanelSprite => BTR.MuiTenPhim_2;

    protected override void BindLane()
    {
        ARR_U_2 = Find<Arrow_UP_2>(Lane.PlayerReceptor);
        BTR = Find<Button_Right>("Key_Right");
    }
}

public sealed class Button_Right() : LaneButton(LaneTable.Right)
{
    public Arrow_RIGHT_2 ARR_R_2 = null!;
    public Sprite MuiTenPhim_2 = null!;

    protected override PlayerReceptor Receptor => ARR_R_2;
    protected override Sprite PanelSprite => MuiTenPhim_2;

    protected override void BindLane() => ARR_R_2 = Find<Arrow_RIGHT_2>(Lane.PlayerReceptor);
}
