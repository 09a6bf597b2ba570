using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using static Rokabi.Content.Scenes.Menu.FrontUi;

namespace Rokabi.Content.Scenes.Menu;

/// <summary>
/// The options panel "CV_TuyChon": a dim layer that takes every tap behind it, the framed panel with three
/// volume sliders, four layout pictures with their check marks, a row with the keys button, the audio offset,
/// the calibration button and the button of the second page, and the close button.
/// </summary>
internal static class OptionsPanel
{
    private static readonly string[] SliderNames = ["MUSIC", "EFFECTS", "VOICE"];
    private static readonly Color[] SliderColors = [Pink, Cyan, Yellow];
    private static readonly float[] LayoutX = [-210, -70, 70, 210];

    /// <summary>The buttons that open the panels built over this one: keys, calibration and the second page.</summary>
    public readonly record struct Openers(PanelButton Keys, PanelButton Calibrate, PanelButton More);

    /// <summary>Builds the panel; returns the buttons that open the panels built over it.</summary>
    public static Openers Build(SceneContext ctx, Assets assets, GameObject canvas, TuyChon options)
    {
        var root = ctx.Create("CV_TuyChon", canvas).At(-3, -6);
        root.Transform.LocalScale = Vector3.Zero;

        Plate(ctx, "BackMenu", root, Night.WithAlpha(0.65f), -3, 19.6f, 25, 22, takesTaps: true)
            .Transform.LocalScale = new Vector3(40, 26, 0);
        var frame = PanelArt.Frame(ctx, assets, "KhungTuyChon", "TenTuyChon", root, "OPTIONS");

        for (int i = 0; i < 3; i++)
        {
            float y = 84 - 32 * i;
            Label(ctx, $"NhanVol_{i + 1}", frame, -262, y, 0, 30, 18, TextAlign.MiddleLeft, Ink, SliderNames[i]);
            VolumeSlider(ctx, assets, frame, $"Slider_vol_{i + 1}", 70, y, SliderColors[i]);
        }

        Label(ctx, "NhanBoCuc", frame, 0, -4, 400, 30, 16, TextAlign.MiddleCenter, Yellow, "BUTTON LAYOUT");
        var chonNao = assets.Sprite("ChonNao");
        for (int n = 1; n <= 4; n++)
        {
            var check = Image(ctx, $"Option_{n}a", frame, null, LayoutX[n - 1], -114, 26, 26);
            var picture = Image(ctx, $"BoCuc_{n}", check, assets.Sprite($"Layout_{n}"), 0, 62, 100, 66, takesTaps: true);
            switch (n)
            {
                case 1: check.Add(new BoCuc_1 { ChonNao = chonNao }); break;
                case 2: picture.Add<BoCuc_2>(); break;
                case 3: picture.Add<BoCuc_3>(); break;
                default: picture.Add<BoCuc_4>(); break;
            }
        }

        var close = PanelArt.CloseAt(ctx, assets, "ThoatTuyChon", frame, PanelArt.Width, PanelArt.Height);
        close.Add<Exit_TuyChon>();

        const float row = -144, height = 32;
        var keys = PanelArt.Pill(ctx, assets, "NutPhim", frame, -240, row, 92, "KEYS", height, 14).Add(new PanelButton());
        Label(ctx, "NhanDoTre", frame, -180, row, 0, 30, 14, TextAlign.MiddleLeft, Ink, "AUDIO OFFSET");
        PanelArt.Pill(ctx, assets, "DoTre_Giam", frame, -44, row, 38, "\u2212", height, 20).Add(new OffsetStep { Options = options, Step = -5 });
        options.OffsetText = Label(ctx, "DoTre_Text", frame, 8, row, 62, 30, 16, TextAlign.MiddleCenter, Yellow, "0 ms");
        PanelArt.Pill(ctx, assets, "DoTre_Tang", frame, 60, row, 38, "+", height, 20).Add(new OffsetStep { Options = options, Step = 5 });
        var calibrate = PanelArt.Pill(ctx, assets, "NutCanChinh", frame, 142, row, 104, "CALIBRATE", height, 14).Add(new PanelButton());
        var more = PanelArt.Pill(ctx, assets, "NutThem", frame, 246, row, 80, "MORE", height, 14).Add(new PanelButton());
        return new Openers(keys, calibrate, more);
    }

    private static void VolumeSlider(SceneContext ctx, Assets assets, GameObject parent, string name, float x, float y, Color fillColor)
    {
        var go = Image(ctx, name, parent, assets.Sprite("SliderTrack"), x, y, 360, 20, takesTaps: true);
        var fill = Image(ctx, name + "_Fill", go, assets.Sprite("SliderFill"), 0, 0, 360, 20);
        fill.Require<UiImage>().Color = fillColor;
        var knob = Image(ctx, name + "_Knob", go, assets.Sprite("SliderKnob"), 0, 0, 32, 32);
        go.Add(new Slider { Fill = fill.Transform, Handle = knob.Transform });
    }
}
