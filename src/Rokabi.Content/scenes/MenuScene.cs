using System.Numerics;
using Rokabi.Content.Scenes.Menu;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using static Rokabi.Content.Scenes.Menu.FrontUi;

namespace Rokabi.Content.Scenes;

/// <summary>
/// The menu scene: the sliding background with its music, the title card, the overlay sweep, the song-select
/// panels (revealed after the title is confirmed), the options panel with the keys panel, the calibration
/// screen (opened at once when the results' CALIBRATE led here) and the second page it opens, MY SONGS, and the
/// "Quit?" question that Escape asks, all on the screen canvas "CV_Camera".
/// </summary>
public static class MenuScene
{
    public static void Build(SceneContext ctx, Assets assets)
    {
        var canvas = FrontScene(ctx, "Main Camera", "CV_Camera");

        // Background: taller than the screen, so its slide from y 24 to -24 never shows an edge.
        var bg = Image(ctx, "Bg_image", canvas, assets.Sprite("MenuBg"), 4.63f, 24, 925, 520);
        bg.Add<AudioSource>();
        var page = bg.Add(new MenuPage { FirstMusic = assets.Clip("MenuMusic"), StartScreen = assets.Clip("StartScreen") });

        var title = Image(ctx, "TextTitle", canvas, assets.Sprite("TitleCard"), 0, 46, 12, 7.5f, takesTaps: true);
        title.Transform.LocalScale = new Vector3(40, 30, 0);
        var chooser = title.Add(new ClickZo
        {
            V_Easy = assets.Sprite("V_Easy"), Easy = assets.Sprite("Easy"), Nor = assets.Sprite("Nor"),
            Hard = assets.Sprite("Hard"), V_Hard = assets.Sprite("V_Hard"), KhanGia = assets.Sprite("KhanGia"),
            Mot_Sao = assets.Sprite("Mot_Sao"), Hai_Sao = assets.Sprite("Hai_Sao"), Ba_Sao = assets.Sprite("Ba_Sao"),
            KO_Sao = assets.Sprite("KO_Sao"), Locker = assets.Sprite("Locker"),
            OKne = assets.Clip("OKne"),
        });
        title.Add(new KeyTap { Keys = MenuKeys.ChooseOrSpace });

        // Corner label, hanging from the top of a tall rectangle so that its line sits inside the picture at every aspect.
        Label(ctx, "QuarnText", canvas, -392.8f, -203, 0, 80, 15, TextAlign.UpperLeft, Pink, rich: true);

        SongSelect.Build(ctx, assets, canvas);
        var options = ctx.World.Find("TextCaiDat")!.Require<TuyChon>();
        var openers = OptionsPanel.Build(ctx, assets, canvas, options);
        // Built after the options panel, so they are drawn over it.
        var keys = openers.Keys.Panel = MenuPanels.BuildKeys(ctx, assets, canvas);
        var calibration = MenuPanels.BuildCalibration(ctx, assets, canvas, options);
        openers.Calibrate.Panel = calibration;
        var more = openers.More.Panel = MenuPanels.BuildOptionsPage(ctx, assets, canvas);
        var mySongs = MySongsPage.Build(ctx, assets, canvas);
        PanelArt.Pill(ctx, assets, "NutBaiCuaToi", ctx.World.Find("CV_TextTenBai")!, -130, -172, 150, "MY SONGS", 32, 14)
            .Add(new PanelButton { Panel = mySongs });

        // The overlay sweeps over everything; it takes no taps (the title ignores them until it has risen).
        Image(ctx, "Bg_image2", canvas, assets.Sprite("Overlay"), 9.11f, -11, 940, 530);
        var prompt = MenuPanels.BuildQuitPrompt(ctx, assets, canvas);
        ctx.Create("MenuKeys").Add(new MenuEscape
        {
            Prompt = prompt, Panels = [calibration, keys, more, mySongs],
            OptionsClose = ctx.World.Find("ThoatTuyChon")!, Options = ctx.World.Find("CV_TuyChon")!.Transform,
        });
        ctx.Create("CalibrationOnArrival").Add(new CalibrationOnArrival { Options = options, Calibration = calibration });

        ctx.StartsFirst(page, chooser);
    }
}
