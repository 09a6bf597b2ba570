using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using static Rokabi.Content.Scenes.Menu.FrontUi;

namespace Rokabi.Content.Scenes.Menu;

/// <summary>
/// The options panel "CV_TuyChon": a dim layer that takes every tap behind it, the framed panel with three
/// volume sliders, four layout pictures with their check marks, and the close button.
/// </summary>
internal static class OptionsPanel
{
    private static readonly string[] SliderNames = ["MUSIC", "EFFECTS", "VOICE"];
    private static readonly Color[] SliderColors = [Pink, Cyan, Yellow];
    private static readonly float[] LayoutX = [-186, -62, 62, 186];

    public static void Build(SceneContext ctx, Assets assets, GameObject canvas)
    {
        var root = ctx.Create("CV_TuyChon", canvas).At(-3, -6);
        root.Transform.LocalScale = Vector3.Zero;

        Plate(ctx, "BackMenu", root, Night.WithAlpha(0.65f), -3, 19.6f, 25, 22, takesTaps: true)
            .Transform.LocalScale = new Vector3(40, 26, 0);
        var frame = Image(ctx, "KhungTuyChon", root, assets.Sprite("OptionsPanel"), 0, 0, 532, 380, takesTaps: true);

        for (int i = 0; i < 3; i++)
        {
            float y = 88 - 40 * i;
            Label(ctx, $"NhanVol_{i + 1}", frame, -215, y, 0, 30, 18, TextAlign.MiddleLeft, Ink, SliderNames[i]);
            VolumeSlider(ctx, assets, frame, $"Slider_vol_{i + 1}", 45, y, SliderColors[i]);
        }

        Label(ctx, "NhanBoCuc", frame, 0, -28, 400, 30, 18, TextAlign.MiddleCenter, Yellow, "BUTTON LAYOUT");
        var chonNao = assets.Sprite("ChonNao");
        for (int n = 1; n <= 4; n++)
        {
            var check = Image(ctx, $"Option_{n}a", frame, null, LayoutX[n - 1], -146, 28, 28);
            var picture = Image(ctx, $"BoCuc_{n}", check, assets.Sprite($"Layout_{n}"), 0, 62, 110, 72, takesTaps: true);
            switch (n)
            {
                case 1: check.Add(new BoCuc_1 { ChonNao = chonNao }); break;
                case 2: picture.Add<BoCuc_2>(); break;
                case 3: picture.Add<BoCuc_3>(); break;
                default: picture.Add<BoCuc_4>(); break;
            }
        }

        var close = Image(ctx, "ThoatTuyChon", frame, assets.Sprite("Btn_Close"), 243, 168, 44, 44, takesTaps: true);
        close.Add<Exit_TuyChon>();
    }

    private static void VolumeSlider(SceneContext ctx, Assets assets, GameObject parent, string name, float x, float y, Color fillColor)
    {
        var go = Image(ctx, name, parent, assets.Sprite("SliderTrack"), x, y, 300, 20, takesTaps: true);
        var fill = Image(ctx, name + "_Fill", go, assets.Sprite("SliderFill"), 0, 0, 300, 20);
        fill.Require<UiImage>().Color = fillColor;
        var knob = Image(ctx, name + "_Knob", go, assets.Sprite("SliderKnob"), 0, 0, 32, 32);
        go.Add(new Slider { Fill = fill.Transform, Handle = knob.Transform });
    }
}
