using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using static Rokabi.Content.Scenes.Menu.FrontUi;

namespace Rokabi.Content.Scenes.Menu;

/// <summary>
/// The panels over the options panel: the keys panel "CV_Phim", the calibration screen "CV_CanChinh" and the
/// "Quit?" question "CV_Thoat". Each has a dim layer that takes every tap behind it.
/// </summary>
internal static class MenuPanels
{
    private const float RowHeight = 46;

    /// <summary>A panel's root: the dim layer taking every tap behind it and the framed glass with its title; returns the glass.</summary>
    public static GameObject Root(SceneContext ctx, string name, GameObject canvas, float w, float h, string title)
    {
        var root = ctx.Create(name, canvas).At(-3, -6);
        Plate(ctx, name + "_Dim", root, Night.WithAlpha(0.7f), -3, 19.6f, 1000, 572, takesTaps: true);
        var glass = FramedPlate(ctx, name + "_Khung", root, Yellow, 0, 0, w, h);
        var image = glass.Require<UiImage>();
        image.RaycastTarget = true;
        image.Color = Night.WithAlpha(0.96f);
        Label(ctx, name + "_Ten", glass, 0, h / 2 - 30, w, 40, 26, TextAlign.MiddleCenter, Yellow, title);
        return glass;
    }

    private static void CloseButton(SceneContext ctx, Assets assets, GameObject frame, string name, float w, float h, MenuPanel panel) =>
        Image(ctx, name, frame, assets.Sprite("Btn_Close"), w / 2 - 8, h / 2 - 8, 40, 40, takesTaps: true)
            .Add(new PanelButton { Panel = panel, Opens = false });

    public static KeysPanel BuildKeys(SceneContext ctx, Assets assets, GameObject canvas)
    {
        const float w = 640, h = 360, slotX = -135, slotStep = 115;
        var frame = Root(ctx, "CV_Phim", canvas, w, h, "KEYS");
        var panel = frame.Transform.Parent!.GameObject.Add(new KeysPanel());
        var labels = new TextLabel[LaneKeyBindings.SlotCount];
        var images = new UiImage[LaneKeyBindings.SlotCount];
        // The default kinds of the slot pairs; any slot takes a key or a controller button.
        Label(ctx, "Phim_Ban", frame, slotX + slotStep / 2, 112, 2 * slotStep, 24, 14, TextAlign.MiddleCenter, Cyan, "KEYBOARD");
        Label(ctx, "Phim_Tay", frame, slotX + slotStep * 2.5f, 112, 2 * slotStep, 24, 14, TextAlign.MiddleCenter, Cyan, "CONTROLLER");
        for (int lane = 0; lane < 4; lane++)
        {
            float y = 78 - RowHeight * lane;
            Label(ctx, $"Phim_Lan_{lane}", frame, -290, y, 0, 30, 18, TextAlign.MiddleLeft, Ink, KeysPanel.LaneNames[lane]);
            for (int slot = 0; slot < LaneKeyBindings.SlotsPerLane; slot++)
            {
                int i = lane * LaneKeyBindings.SlotsPerLane + slot;
                var button = OptionsPanel.PillButton(ctx, assets, $"Phim_{i}", frame, slotX + slotStep * slot, y, 100, "");
                button.Add(new KeySlot { Panel = panel, Index = i });
                images[i] = button.Require<UiImage>();
                labels[i] = button.Transform.Children[0].GameObject.Require<TextLabel>();
                labels[i].FontSize = 20;
            }
        }
        panel.SlotLabels = labels;
        panel.SlotImages = images;
        (panel.Idle, panel.Chosen) = (assets.Sprite("Btn_Pill"), assets.Sprite("Btn_PillLit"));
        panel.Message = Label(ctx, "Phim_Loi", frame, 0, -120, w - 30, 30, 14, TextAlign.MiddleCenter, Pink);
        CloseButton(ctx, assets, frame, "Phim_Thoat", w, h, panel);
        return panel;
    }

    public static Calibration BuildCalibration(SceneContext ctx, Assets assets, GameObject canvas, TuyChon options)
    {
        const float w = 480, h = 260;
        var frame = Root(ctx, "CV_CanChinh", canvas, w, h, "CALIBRATION");
        var root = frame.Transform.Parent!.GameObject;
        var click = root.Add(new AudioSource { Clip = assets.Clip("ClickTrack") });
        var status = Label(ctx, "CanChinh_Text", frame, 0, 50, w - 40, 30, 15, TextAlign.MiddleCenter, Ink);
        var dots = new UiImage[Calibration.Presses];
        for (int i = 0; i < dots.Length; i++)
            dots[i] = Image(ctx, $"CanChinh_Cham_{i}", frame, assets.Sprite("SliderKnob"), (i - (dots.Length - 1) / 2f) * 24, 14, 18, 18).Require<UiImage>();
        var result = Label(ctx, "CanChinh_KetQua", frame, 0, -26, w - 40, 30, 14, TextAlign.MiddleCenter, Cyan);
        var save = OptionsPanel.PillButton(ctx, assets, "CanChinh_Luu", frame, -70, -80, 120, "SAVE");
        var again = OptionsPanel.PillButton(ctx, assets, "CanChinh_Lai", frame, 70, -80, 120, "AGAIN");
        var calibration = root.Add(new Calibration
        {
            Click = click, MenuMusic = ctx.World.Find("Bg_image")!.Require<AudioSource>(),
            Status = status, Result = result, Dots = dots, SaveButton = save.Transform, Options = options,
        });
        save.Add(new CalibrationButton { Calibration = calibration });
        again.Add(new CalibrationButton { Calibration = calibration, Again = true });
        save.Transform.LocalScale = Vector3.Zero;
        CloseButton(ctx, assets, frame, "CanChinh_Thoat", w, h, calibration);
        return calibration;
    }

    public static QuitPrompt BuildQuitPrompt(SceneContext ctx, Assets assets, GameObject canvas)
    {
        const float w = 300, h = 150;
        var frame = Root(ctx, "CV_Thoat", canvas, w, h, "Quit?");
        var prompt = frame.Transform.Parent!.GameObject.Add(new QuitPrompt());
        OptionsPanel.PillButton(ctx, assets, "Thoat_Co", frame, -70, -30, 100, "YES").Add<QuitYes>();
        OptionsPanel.PillButton(ctx, assets, "Thoat_Khong", frame, 70, -30, 100, "NO").Add(new PanelButton { Panel = prompt, Opens = false });
        return prompt;
    }
}
