using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Results;
using Rokabi.Game.Shell;
using static Rokabi.Content.Scenes.Menu.FrontUi;

namespace Rokabi.Content.Scenes;

/// <summary>
/// The results scene on the stage backdrop: the result and difficulty columns, the star rating popping in by
/// "Status", the high score, the timing panel, and the menu and next-song buttons, on the screen canvas "CV_Scene".
/// </summary>
public static class ResultsScene
{
    private const float ColumnX = 272;
    /// <summary>The gap drawn before a number glued to its word, in ems.</summary>
    private const float NumberGap = 0.3f;
    private static readonly Color Violet = Color.FromBytes(0xB4, 0x8C, 0xFF);

    public static void Build(SceneContext ctx, Assets assets)
    {
        var canvas = FrontScene(ctx, "Main CameraKQ", "CV_Scene");

        // Wide enough for 2:1, tall enough for 16:9.
        var bg = Image(ctx, "KQ_BG", canvas, assets.Sprite("ResultsBg"), 0, 0, 1080, 608);
        var song = MatchScene.ChosenSong(ctx.World);
        bg.Add(new SceneKQ
        {
            SAO1 = assets.Sprite("SAO1"), SAO2 = assets.Sprite("SAO2"), SAO3 = assets.Sprite("SAO3"),
            StarAudio = assets.Clip("StarAudio"), audio_Diem = assets.Clip("audio_Diem"),
            SongTitle = song?.Song?.Title, SongKey = song?.Song?.Key ?? "",
        });

        // The two columns share their top (145) and bottom (−117) edges. The level and the high score are glued to
        // their words in the texts; a gap is drawn before each number instead.
        FramedPlate(ctx, "KhungKetQua", canvas, Cyan, -ColumnX, 14, 232, 262);
        Label(ctx, "Text_1", canvas, -ColumnX, 14, 222, 252, 21, TextAlign.MiddleCenter, Ink, rich: true).NumberGap = NumberGap;

        FramedPlate(ctx, "KhungDoKho", canvas, Pink, ColumnX, 75, 232, 140);
        Label(ctx, "Text_2", canvas, ColumnX, 75, 222, 130, 22, TextAlign.MiddleCenter, Ink, rich: true);
        FramedPlate(ctx, "KhungDiemCao", canvas, Yellow, ColumnX, -67, 232, 100);
        Label(ctx, "Text_4", canvas, ColumnX, -67, 222, 90, 18, TextAlign.MiddleCenter, Ink, rich: true).NumberGap = NumberGap;

        Label(ctx, "Text_3", canvas, 0, 92, 300, 50, 38, TextAlign.MiddleCenter, Ink, rich: true);
        // Three empty star outlines under the rating, so a rating without stars still shows its place; the
        // earned stars pop in over them.
        SpriteAt(ctx, "Star_Empty", canvas, assets.Sprite("SAO0"), 0.21f, -4, 48);
        var star = SpriteAt(ctx, "Star", canvas, null, 0.21f, -4, 48);
        star.GameObject.Add(new Animator { Controller = StarController() });

        // Where there is no next song (after level 3, or a player's song) the results move the menu button to the middle.
        var menu = Image(ctx, "KQ_1", canvas, assets.Sprite("Btn_ResultMenu"), -204.7f, -230, 3.4f, 1.13f, takesTaps: true);
        menu.Transform.LocalScale = new Vector3(53, 53, 0);
        menu.Add<AudioSource>();
        menu.Add<BackToMenu>();
        menu.Add(new KeyTap { Keys = MenuKeys.Back });

        var next = Image(ctx, "KQ_2", canvas, assets.Sprite("Btn_Next"), 204.7f, -230, 3.4f, 1.13f, takesTaps: true);
        next.Transform.LocalScale = new Vector3(53, 53, 0);
        next.Add<AudioSource>();
        next.Add<NextSong>();
        next.Add(new KeyTap { Keys = MenuKeys.Choose });

        BuildTiming(ctx, assets, canvas);
    }

    /// <summary>
    /// The timing panel "KQ_Timing" between the stars and the buttons: a plate with the histogram of the last
    /// level's hit offsets on a baseline with the centre marked, "EARLY" and "LATE" under its ends and the mean and
    /// spread; under it, shown only when they suggest it, a wider row with the advice and CALIBRATE (back to the
    /// menu, which opens the calibration screen). One object, placed as one.
    /// </summary>
    private static void BuildTiming(SceneContext ctx, Assets assets, GameObject canvas)
    {
        const float baseline = -4, barHeight = 40, pitch = 22, barWidth = 16;
        const int bins = SaveKeys.HitBinCount;
        const float middle = (bins - 1) / 2f, histogramHalf = bins * pitch / 2;
        var root = ctx.Create("KQ_Timing", canvas).At(0, -124);
        var plate = FramedPlate(ctx, "KQ_Timing_Plate", root, Violet, 0, 18, 290, 92);
        Plate(ctx, "KQ_Timing_Centre", plate, Ink.WithAlpha(0.35f), 0, baseline + barHeight / 2, 1.2f, barHeight);
        var bars = new Transform[bins];
        for (int bin = 0; bin < bins; bin++)
        {
            var color = bin < middle ? TimingBar.Early : bin > middle ? TimingBar.Late : Ink;
            bars[bin] = Plate(ctx, $"KQ_Timing_Bin{bin + 1}", plate, color, (bin - middle) * pitch, baseline, barWidth, 0).Transform;
        }
        Plate(ctx, "KQ_Timing_Base", plate, Ink.WithAlpha(0.5f), 0, baseline, 2 * histogramHalf, 1.5f);
        Label(ctx, "KQ_Timing_Early", plate, -histogramHalf, baseline - 9, 0, 14, 10, TextAlign.MiddleLeft, TimingBar.Early, "EARLY");
        Label(ctx, "KQ_Timing_Late", plate, histogramHalf, baseline - 9, 0, 14, 10, TextAlign.MiddleRight, TimingBar.Late, "LATE");
        var figures = Label(ctx, "KQ_Timing_Text", plate, 0, -31, 270, 20, 12, TextAlign.MiddleCenter, Ink);

        var adviceRow = FramedPlate(ctx, "KQ_Timing_AdviceRow", root, Violet, 0, -49, 400, 36);
        var advice = Label(ctx, "KQ_Timing_Advice", adviceRow, -60, 0, 260, 20, 12, TextAlign.MiddleCenter, Yellow);
        var calibrate = Image(ctx, "KQ_Calibrate", adviceRow, assets.Sprite("Btn_Pill"), 132, 0, 116, 27, takesTaps: true);
        Label(ctx, "KQ_Calibrate_Text", calibrate, 0, 1, 116, 26, 12, TextAlign.MiddleCenter, Ink, "CALIBRATE");
        calibrate.Add(new BackToMenu { OpensCalibration = true });

        root.Add(new TimingSummary
        {
            Bars = bars, Baseline = baseline, BarHeight = barHeight, Figures = figures, Advice = advice, AdviceRow = adviceRow.Transform,
        });
    }

    /// <summary>Stars 1..3 pop in (overshoot, then settle) over the empty outlines; 0 and 4 add nothing.</summary>
    private static AnimController StarController()
    {
        var pop = new AnimClip("Star_Pop", 0.55f, loop: false)
        {
            Scale = [new(0, Vector3.Zero), new(0.35f, new Vector3(1.22f, 1.22f, 1)), new(0.55f, Vector3.One)],
            Colors = [new(0, new Color(1, 1, 1, 0)), new(0.2f, Color.White)],
        };
        var rest = new AnimClip("Star_Rest", 1);
        return new AnimController("Star", [pop, rest],
            new AnimState("Star_Pop", a => a.GetInteger("Status") is >= 1 and <= 3),
            new AnimState("Star_Rest", _ => true));
    }
}
