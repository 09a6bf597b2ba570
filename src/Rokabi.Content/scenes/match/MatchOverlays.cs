using Rokabi.Engine;
using Rokabi.Game.Overlays;
using Rokabi.Game.Shell;
using Rokabi.Game.Story;

namespace Rokabi.Content.Scenes.Match;

/// <summary>
/// The controls that leave or halt the level, on the in-match screen canvas "Canvas_UI": the pause button and
/// the pause panel (resume, retry, give up, menu), the back-to-menu button and the retry button the defeat
/// reveals; and the level-3 dialogue box on a screen canvas of its own, under the panels.
/// </summary>
public static class MatchOverlays
{
    private static readonly Color Title = Color.FromBytes(255, 210, 63), Outline = Color.FromBytes(20, 11, 36),
        Line = Color.FromBytes(245, 243, 255), Speaker = Color.FromBytes(41, 224, 255);

    public static void Build(SceneContext ctx, Assets assets)
    {
        BuildDialogue(ctx, assets);

        // The top of "Canvas_UI" is 235 units above its centre at the widest picture (260 at 16:9); the pause and the
        // difficulty buttons sit side by side between the two receptor rows, over the timing bar.
        var ui = ctx.World.Find("Canvas_UI")!;
        Image(ctx, ui, "Pausebutt", -26, 206, 40, 40, assets.Sprite("Pause")).GameObject.Add(new NutPause { Pause = assets.Sprite("Pause") });
        Image(ctx, ui, "Menu_4", -400, 212, 60, 17, assets.Sprite("Btn_Menu")).GameObject.Add<BackMenu_2>();

        // The conductor moves "NutChoiLai" to (-525.43, -300.18) and reveals it during a defeat; its anchor
        // brings that point right of the middle, clear of the fallen player, who lies left of where they stood.
        var anchor = ctx.Create("NutChoiLai_Anchor", ui).At(525.43f + 283, 300.18f + 43);
        var retry = ctx.Create("NutChoiLai", anchor).At(-525.43f, -300.18f).Scaled(0, 0, 0);
        var defeatRetry = Image(ctx, retry, "Menu_3", 0, 0, 320, 90, assets.Sprite("Btn_Retry")).GameObject;
        defeatRetry.Add<ChoiLai>();
        defeatRetry.Add(new KeyTap { Keys = MenuKeys.Retry });

        BuildPausePanel(ctx, assets, ui);
    }

    /// <summary>The panel hides at scale zero; four buttons in two rows under a title.</summary>
    private static void BuildPausePanel(SceneContext ctx, Assets assets, GameObject ui)
    {
        var panel = ctx.Create("CV_Menu", ui).Scaled(0, 0, 0);
        Image(ctx, panel, "Pause_Panel", 0, 0, 450, 315, assets.Sprite("Panel"));
        ctx.Create("Pause_Title", panel).At(0, 88).Sized(300, 40).Add(new TextLabel
        {
            Text = "PAUSED", FontSize = 30, Color = Title, OutlineColor = Outline, OutlineWidth = 3,
        });
        const float w = 192, h = 54, x = 102, top = 5, bottom = -70;
        var resume = Image(ctx, panel, "Menu_1", -x, top, w, h, assets.Sprite("Btn_Resume"));
        resume.GameObject.Add<TiepTucChoi>();
        var retry = Image(ctx, panel, "Menu_3 (1)", x, top, w, h, assets.Sprite("Btn_Retry"));
        retry.GameObject.Add<ChoiLai>();
        retry.GameObject.Add(new KeyTap { Keys = MenuKeys.Retry });
        var giveUp = Image(ctx, panel, "NutChoiThua", -x, bottom, w, h, assets.Sprite("Btn_GiveUp"));
        giveUp.GameObject.Add<ChoiThua>();
        var menu = Image(ctx, panel, "Menu_4 (1)", x, bottom, w, h, assets.Sprite("Btn_Menu"));
        menu.GameObject.Add<BackMenu_2>();
        panel.Add(new FocusGrid { Buttons = [resume.Transform, retry.Transform, giveUp.Transform, menu.Transform] });
    }

    /// <summary>
    /// The dialogue along the bottom of the picture, in units of 100 canvas units: the box object "Talker_Kelvarin"
    /// (the code puts it at (0, 1) and shows it at scale 1) is the portrait, with the text box to its right; under
    /// both a dark strip across the picture down past its bottom edge. Until the dialogue lets the song begin, the
    /// camera looks over the stage: the strip covers the bottom of the picture, where the characters' heads would
    /// show behind the HUD. The speaker's name sits on the box's top edge, shifted right for the player's lines.
    /// Every part of the box takes the taps.
    /// </summary>
    private static void BuildDialogue(SceneContext ctx, Assets assets)
    {
        var canvas = ctx.Create("Canvas_Talk");
        canvas.Add(new Canvas { Mode = CanvasMode.ScreenSpace, ReferenceResolution = ScreenFit.ReferenceResolution, MatchWidthOrHeight = 0.5f, SortingOrder = 45 });
        // From just above the box's top to past the bottom edge of a 16:9 picture (260 units below the centre).
        ctx.Create("Talker_Backdrop", canvas).At(0, -210).Sized(1400, 240).Scaled(0, 0, 0)
            .Add(new UiImage { Color = Outline }).GameObject.Add<DialogueStrip>();
        // The box's bottom 8 units above the picture's bottom edge at its flattest (235 units below the centre).
        var frame = ctx.Create("Talker_Frame", canvas).At(-287.5f, -262).Scaled(100, 100);

        var box = ctx.Create("Talker_Kelvarin", frame).At(0, 1).Scaled(0, 0, 0).Sized(1.3f, 1.3f);
        box.Add(new UiImage { Sprite = assets.Sprite("O_Kelvarin") });
        box.Add<AudioSource>();
        ctx.Create("Talker_Box", box).At(3.5f, 0).Sized(5.8f, 1.3f).Add(new UiImage { Sprite = assets.Sprite("DialogBox") });

        var plate = ctx.Create("Talker_NamePlate", box).At(0.95f, 0.66f);
        ctx.Create("Text_Nameh", plate).Sized(1.8f, 0.34f).Add(new TextLabel
        {
            RichText = true, FontSize = 0.26f, Color = Speaker, OutlineColor = Outline, OutlineWidth = 0.04f, Alignment = TextAlign.MiddleLeft,
        });
        ctx.Create("Text_Talk_Ene", box).At(3.55f, -0.08f).Sized(5.2f, 0.95f).Add(new TextLabel
        {
            RichText = true, FontSize = 0.2f, Color = Line, OutlineColor = Outline, OutlineWidth = 0.03f, Alignment = TextAlign.UpperLeft,
        });

        box.Add(new Show_Text { O_Kelvarin = assets.Sprite("O_Kelvarin"), O_Player = assets.Sprite("O_Player"), LineWidth = 50 });
    }

    private static UiImage Image(SceneContext ctx, GameObject parent, string name, float x, float y, float w, float h, Sprite sprite) =>
        ctx.Create(name, parent).At(x, y).Sized(w, h).Add(new UiImage { Sprite = sprite });
}
