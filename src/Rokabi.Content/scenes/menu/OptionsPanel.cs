/*
 * Builds the options panel as one tree: a root under the canvas, the backdrop and the frame under
 * that root, and the controls under the frame, placed by offsets from its centre. The root starts
 * at zero scale, so nothing shows until other code scales it up. Build attaches the components
 * that react to taps and hands the shared TuyChon to the offset controls. The two returned buttons
 * carry no action from here; the caller wires them up.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using static Rokabi.Content.Scenes.Menu.FrontUi;

namespace Rokabi.Content.Scenes.Menu;

/// <summary>
/// The options panel "CV_TuyChon": a dim layer that takes every tap behind it, the framed panel with three
/// volume sliders, four layout pictures with their check marks, a row with the keys button, the audio offset
/// and the calibration button, and the close button.
/// </summary>
internal static class OptionsPanel
{
    /// <summary>
    /// Read with the same index as SliderColors by a loop fixed at three rows, so both arrays must
    /// keep at least three entries in matching order.
    /// </summary>
    private static readonly string[] SliderNames = ["MUSIC", "EFFECTS", "VOICE"];
    private static readonly Color[] SliderColors = [Pink, Cyan, Yellow];
    /// <summary>
    /// Centres are 124 apart and the pictures 110 wide, which leaves a gap of 14.
    /// </summary>
    private static readonly float[] LayoutX = [-186, -62, 62, 186];

    /// <summary>Builds the panel; returns the buttons that open the keys panel and the calibration screen, which are built over it.</summary>
    public static (PanelButton Keys, PanelButton Calibrate) Build(SceneContext ctx, Assets assets, GameObject canvas, TuyChon options)
    {
        var root = ctx.Create("CV_TuyChon", canvas).At(-3, -6);
        root.Transform.LocalScale = Vector3.Zero;

        Plate(ctx, "BackMenu", root, Night.WithAlpha(0.65f), -3, 19.6f, 25, 22, takesTaps: true)
            .Transform.LocalScale = new Vector3(40, 26, 0);
        var frame = Image(ctx, "KhungTuyChon", root, assets.Sprite("OptionsPanel"), 0, 0, 532, 380, takesTaps: true);

        for (int i = 0; i < 3; i++)
        {
            // Rows step down by 34: y is 90, 56, then 22.
            float y = 90 - 34 * i;
            Label(ctx, $"NhanVol_{i + 1}", frame, -215, y, 0, 30, 18, TextAlign.MiddleLeft, Ink, SliderNames[i]);
            VolumeSlider(ctx, assets, frame, $"Slider_vol_{i + 1}", 45, y, SliderColors[i]);
        }

        Label(ctx, "NhanBoCuc", frame, 0, -10, 400, 30, 18, TextAlign.MiddleCenter, Yellow, "BUTTON LAYOUT");
        var chonNao = assets.Sprite("ChonNao");
        for (int n = 1; n <= 4; n++)
        {
            var check = Image(ctx, $"Option_{n}a", frame, null, LayoutX[n - 1], -120, 28, 28);
            // Child of the check mark, so its offset adds to the mark's: -120 + 62 puts the
            // picture at -58 in the frame.
            var picture = Image(ctx, $"BoCuc_{n}", check, assets.Sprite($"Layout_{n}"), 0, 62, 110, 72, takesTaps: true);
            switch (n)
            {
                // The first layout's component sits on the check mark and receives the sprite; the
                // other three sit on their pictures and get none.
                case 1: check.Add(new BoCuc_1 { ChonNao = chonNao }); break;
                case 2: picture.Add<BoCuc_2>(); break;
                case 3: picture.Add<BoCuc_3>(); break;
                default: picture.Add<BoCuc_4>(); break;
            }
        }

        var close = Image(ctx, "ThoatTuyChon", frame, assets.Sprite("Btn_Close"), 243, 168, 44, 44, takesTaps: true);
        close.Add<Exit_TuyChon>();

        // Pills are 32 tall, so this row ends at -173, inside the frame's bottom edge at -190.
        const float row = -157;
        var keys = PillButton(ctx, assets, "NutPhim", frame, -196, row, 96, "KEYS").Add(new PanelButton());
        Label(ctx, "NhanDoTre", frame, -134, row, 0, 30, 14, TextAlign.MiddleLeft, Ink, "AUDIO OFFSET");
        PillButton(ctx, assets, "DoTre_Giam", frame, 24, row, 40, "\u2212").Add(new OffsetStep { Options = options, Step = -5 });
        // Spans 44 to 108, exactly the gap between the two step pills; widening it would overlap
        // them.
        options.OffsetText = Label(ctx, "DoTre_Text", frame, 76, row, 64, 30, 16, TextAlign.MiddleCenter, Yellow, "0 ms");
        PillButton(ctx, assets, "DoTre_Tang", frame, 128, row, 40, "+").Add(new OffsetStep { Options = options, Step = 5 });
        var calibrate = PillButton(ctx, assets, "NutCanChinh", frame, 200, row, 92, "CALIBRATE").Add(new PanelButton());
        return (keys, calibrate);
    }

    /// <summary>A pill button with its word on it, 30 units tall.</summary>
    public static GameObject PillButton(SceneContext ctx, Assets assets, string name, GameObject parent, float x, float y, float w, string text)
    {
        var button = Image(ctx, name, parent, assets.Sprite("Btn_Pill"), x, y, w, 32, takesTaps: true);
        // A lone sign such as "+" gets size 20, a word such as "KEYS" 13.
        Label(ctx, name + "_Text", button, 0, 1, w, 30, text.Length > 1 ? 13 : 20, TextAlign.MiddleCenter, Ink, text);
        return button;
    }

    private static void VolumeSlider(SceneContext ctx, Assets assets, GameObject parent, string name, float x, float y, Color fillColor)
    {
        var go = Image(ctx, name, parent, assets.Sprite("SliderTrack"), x, y, 300, 20, takesTaps: true);
        var fill = Image(ctx, name + "_Fill", go, assets.Sprite("SliderFill"), 0, 0, 300, 20);
        fill.Require<UiImage>().Color = fillColor;
        var knob = Image(ctx, name + "_Knob", go, assets.Sprite("SliderKnob"), 0, 0, 32, 32);
        // The component sits on the track, the only part here that takes taps, and gets the
        // transforms of both children.
        go.Add(new Slider { Fill = fill.Transform, Handle = knob.Transform });
    }
}
