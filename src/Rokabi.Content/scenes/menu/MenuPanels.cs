using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using static Rokabi.Content.Scenes.Menu.FrontUi;

namespace Rokabi.Content.Scenes.Menu;

/// <summary>
/// The panels over the options panel, each in the options panel's frame and covering it: the keys panel "CV_Phim",
/// the calibration screen "CV_CanChinh" and the options' second page "CV_TuyChon2"; and the "Quit?" question
/// "CV_Thoat" in the small frame (MY SONGS is built on the same root and frame). Each has a dim layer that takes every tap behind it, and one close button.
/// </summary>
internal static class MenuPanels
{
    /// <summary>
    /// The rows of the options' second page, top to bottom (it has room for six): the option's key (with its default
    /// in <see cref="SaveKeys.OptionDefaults"/>), its name, and its choices with the value each saves.
    /// </summary>
    private static readonly (string Key, string Name, (string Text, int Value)[] Choices)[] OptionRows =
    [
        (SaveKeys.SkipIntro, "SKIP INTRO", [("OFF", 0), ("ON", 1)]),
        (SaveKeys.EmptyPressMiss, "EMPTY PRESSES", [("MISS", 1), ("FREE", 0)]),
        (SaveKeys.TimingBar, "TIMING BAR", [("ON", 1), ("OFF", 0)]),
        (SaveKeys.VSync, "VSYNC", [("ON", 1), ("OFF", 0)]),
        (SaveKeys.FrameLimit, "FRAME LIMIT", [.. FramePacing.Limits.Select(limit => (limit.ToString(System.Globalization.CultureInfo.InvariantCulture), limit))]),
    ];

    /// <summary>A panel's root at the options panel's place, with the dim layer that takes every tap behind it.</summary>
    public static GameObject Root(SceneContext ctx, string name, GameObject canvas)
    {
        var root = ctx.Create(name, canvas).At(-3, -6);
        Plate(ctx, name + "_Dim", root, Night.WithAlpha(0.7f), -3, 19.6f, 1000, 572, takesTaps: true);
        return root;
    }

    public static KeysPanel BuildKeys(SceneContext ctx, Assets assets, GameObject canvas)
    {
        const float slotX = -140, slotStep = 116;
        var root = Root(ctx, "CV_Phim", canvas);
        var frame = PanelArt.Frame(ctx, assets, root, "KEYS");
        var panel = root.Add(new KeysPanel());
        var labels = new TextLabel[LaneKeyBindings.SlotCount];
        var images = new UiImage[LaneKeyBindings.SlotCount];
        // The default kinds of the slot pairs; any slot takes a key or a controller button.
        Label(ctx, "Phim_Ban", frame, slotX + slotStep / 2, 94, 2 * slotStep, 24, 15, TextAlign.MiddleCenter, Cyan, "KEYBOARD");
        Label(ctx, "Phim_Tay", frame, slotX + slotStep * 2.5f, 94, 2 * slotStep, 24, 15, TextAlign.MiddleCenter, Cyan, "CONTROLLER");
        for (int lane = 0; lane < 4; lane++)
        {
            float y = 62 - 42 * lane;
            Label(ctx, $"Phim_Lan_{lane}", frame, -272, y, 0, 30, 18, TextAlign.MiddleLeft, Ink, KeysPanel.LaneNames[lane]);
            for (int slot = 0; slot < LaneKeyBindings.SlotsPerLane; slot++)
            {
                int i = lane * LaneKeyBindings.SlotsPerLane + slot;
                var button = PanelArt.Pill(ctx, assets, $"Phim_{i}", frame, slotX + slotStep * slot, y, 106, "", fontSize: 18);
                button.Add(new KeySlot { Panel = panel, Index = i });
                images[i] = button.Require<UiImage>();
                labels[i] = button.Transform.Children[0].GameObject.Require<TextLabel>();
            }
        }
        panel.SlotLabels = labels;
        panel.SlotImages = images;
        (panel.Idle, panel.Chosen) = (assets.Sprite("Btn_Pill"), assets.Sprite("Btn_PillLit"));
        panel.Message = Label(ctx, "Phim_Loi", frame, 0, -106, PanelArt.Width - 60, 30, 18, TextAlign.MiddleCenter, Pink);
        Label(ctx, "Phim_HuongDan", frame, 0, -142, PanelArt.Width - 60, 30, 14, TextAlign.MiddleCenter, Ink.WithAlpha(0.75f),
            "Click a slot (or choose one with the arrow keys and Enter), then press the new key.");
        PanelArt.Close(ctx, assets, "Phim_Thoat", frame, panel);
        return panel;
    }

    public static Calibration BuildCalibration(SceneContext ctx, Assets assets, GameObject canvas, TuyChon options)
    {
        var root = Root(ctx, "CV_CanChinh", canvas);
        var frame = PanelArt.Frame(ctx, assets, root, "CALIBRATION");
        var click = root.Add(new AudioSource { Clip = assets.Clip("ClickTrack") });
        var status = Label(ctx, "CanChinh_Text", frame, 0, 78, PanelArt.Width - 60, 30, 18, TextAlign.MiddleCenter, Ink);
        var dots = new UiImage[Calibration.Presses];
        for (int i = 0; i < dots.Length; i++)
            dots[i] = Image(ctx, $"CanChinh_Cham_{i}", frame, assets.Sprite("SliderKnob"), (i - (dots.Length - 1) / 2f) * 32, 40, 24, 24).Require<UiImage>();
        var result = Label(ctx, "CanChinh_KetQua", frame, 0, 2, PanelArt.Width - 60, 30, 18, TextAlign.MiddleCenter, Cyan);
        // SAVE shows over AGAIN once every press is in.
        var save = PanelArt.Pill(ctx, assets, "CanChinh_Luu", frame, 0, -50, 220, "SAVE", 48, 22);
        var again = PanelArt.Pill(ctx, assets, "CanChinh_Lai", frame, 0, -104, 220, "AGAIN", 48, 22);
        Label(ctx, "CanChinh_HuongDan", frame, 0, -146, PanelArt.Width - 60, 30, 14, TextAlign.MiddleCenter, Ink.WithAlpha(0.75f),
            "The first four presses warm up; the last twelve are measured.");
        var calibration = root.Add(new Calibration
        {
            Click = click, MenuMusic = ctx.World.Find("Bg_image")!.Require<AudioSource>(),
            Status = status, Result = result, Dots = dots, SaveButton = save.Transform, Options = options,
        });
        save.Add(new CalibrationButton { Calibration = calibration });
        again.Add(new CalibrationButton { Calibration = calibration, Again = true });
        save.Transform.LocalScale = System.Numerics.Vector3.Zero;
        PanelArt.Close(ctx, assets, "CanChinh_Thoat", frame, calibration);
        return calibration;
    }

    /// <summary>The options' second page: a row per option, its name on the left and its value button on the right.</summary>
    public static OptionsPage BuildOptionsPage(SceneContext ctx, Assets assets, GameObject canvas)
    {
        var root = Root(ctx, "CV_TuyChon2", canvas);
        var frame = PanelArt.Frame(ctx, assets, root, "MORE OPTIONS");
        var page = root.Add(new OptionsPage { Idle = assets.Sprite("Btn_Pill"), Chosen = assets.Sprite("Btn_PillLit") });
        var rows = new OptionRow[OptionRows.Length];
        var images = new UiImage[OptionRows.Length];
        for (int i = 0; i < OptionRows.Length; i++)
        {
            var (key, name, choices) = OptionRows[i];
            float y = 80 - 44 * i;
            Label(ctx, $"TuyChon2_Ten_{i}", frame, -262, y, 0, 30, 18, TextAlign.MiddleLeft, Ink, name);
            var button = PanelArt.Pill(ctx, assets, $"TuyChon2_Nut_{i}", frame, 190, y, 170, "", 36);
            rows[i] = button.Add(new OptionRow
            {
                Key = key, Texts = [.. choices.Select(c => c.Text)], Values = [.. choices.Select(c => c.Value)],
                Value = button.Transform.Children[0].GameObject.Require<TextLabel>(),
            });
            images[i] = button.Require<UiImage>();
        }
        (page.Rows, page.RowImages) = (rows, images);
        PanelArt.Close(ctx, assets, "TuyChon2_Thoat", frame, page);
        return page;
    }

    public static QuitPrompt BuildQuitPrompt(SceneContext ctx, Assets assets, GameObject canvas)
    {
        var root = Root(ctx, "CV_Thoat", canvas);
        var frame = PanelArt.Frame(ctx, assets, root, "Quit?", small: true);
        var prompt = root.Add(new QuitPrompt());
        PanelArt.Pill(ctx, assets, "Thoat_Co", frame, -90, -16, 150, "YES", 48, 22).Add<QuitYes>();
        PanelArt.Pill(ctx, assets, "Thoat_Khong", frame, 90, -16, 150, "NO", 48, 22).Add(new PanelButton { Panel = prompt, Opens = false });
        Label(ctx, "Thoat_HuongDan", frame, 0, -70, PanelArt.SmallWidth - 40, 30, 15, TextAlign.MiddleCenter, Ink.WithAlpha(0.75f),
            "Enter quits, Escape goes back.");
        return prompt;
    }
}
