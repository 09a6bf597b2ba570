using Rokabi.Engine;
using Rokabi.Game.Overlays;
using Rokabi.Game.Shell;

namespace Rokabi.Content.Scenes.Match;

/// <summary>
/// The in-match controls on a screen canvas over everything: the pause button and its panel, the
/// difficulty button ("Menu_2") between the two receptor rows with its panel (arrows, picture, close), the
/// back-to-menu button and the retry button the defeat reveals.
/// </summary>
public static class MatchControls
{
    public static ChinhDoKho Build(SceneContext ctx, Assets assets)
    {
        var ui = ctx.Create("Canvas_UI");
        ui.Add(new Canvas { Mode = CanvasMode.ScreenSpace, ReferenceResolution = ScreenFit.ReferenceResolution, MatchWidthOrHeight = 0.5f, SortingOrder = 50 });

        Image(ctx, ui, "Pausebutt", 0, 226, 40, 40, assets.Sprite("Pause"));
        var difficulty = Image(ctx, ui, "Menu_2", 0, 181, 40, 40, assets.Sprite("Btn_Difficulty")).GameObject.Add(new ChinhDoKho
        {
            CucDe = assets.Sprite("CucDe"), De = assets.Sprite("De"), BinhThuong = assets.Sprite("BinhThuong"),
            Kho = assets.Sprite("Kho"), CucKho = assets.Sprite("CucKho"), KhanGia = assets.Sprite("KhanGia"),
        });
        Image(ctx, ui, "Menu_4", -400, 230, 60, 17, assets.Sprite("Btn_Menu")).GameObject.Transform.LocalScale = new(1.5f, 1.5f, 0);

        BuildPausePanel(ctx, assets, ui);
        BuildDifficultyPanel(ctx, assets, ui);

        // The conductor moves "NutChoiLai" to (-525.43, -300.18) and reveals it during a defeat; its anchor
        // brings that point to the lower middle of the screen.
        var anchor = ctx.Create("NutChoiLai_Anchor", ui).At(525.43f, 300.18f - 110);
        var retry = ctx.Create("NutChoiLai", anchor).At(-525.43f, -300.18f).Scaled(0, 0, 0);
        Image(ctx, retry, "Menu_3", 0, 0, 320, 90, assets.Sprite("Btn_Retry"));
        return difficulty;
    }

    private static void BuildPausePanel(SceneContext ctx, Assets assets, GameObject ui)
    {
        var panel = ctx.Create("CV_Menu", ui).Scaled(0, 0, 0);
        Image(ctx, panel, "Pause_Panel", 0, 0, 300, 210, assets.Sprite("Panel")).RaycastTarget = true;
        Image(ctx, panel, "Menu_1", 0, 40, 220, 62, assets.Sprite("Btn_Resume"));
        Image(ctx, panel, "NutChoiThua", 0, -40, 220, 62, assets.Sprite("Btn_GiveUp"));
    }

    /// <summary>The panel opens at scale 50, so its content is laid out in units of 50 canvas units.</summary>
    private static void BuildDifficultyPanel(SceneContext ctx, Assets assets, GameObject ui)
    {
        var panel = ctx.Create("CV_ChinhDoKho", ui).At(0, 40).Scaled(0, 0, 0);
        Image(ctx, panel, "DoKho_Panel", 0, 0, 7, 3.2f, assets.Sprite("Panel")).RaycastTarget = true;
        var title = ctx.Create("DoKho_Title", panel).At(0, 1.05f).Sized(6, 0.6f);
        title.Add(new TextLabel
        {
            Text = "DIFFICULTY", FontSize = 0.42f, Color = Color.FromBytes(255, 210, 63),
            OutlineColor = Color.FromBytes(20, 11, 36), OutlineWidth = 0.05f,
        });
        ctx.Create("DoKho_Text", panel).At(0, -0.15f).Scaled(1, 1).Add(new SpriteDisplay());
        Image(ctx, panel, "ChuyenKho_L", -2.75f, -0.15f, 0.9f, 0.9f, assets.Sprite("Btn_ArrowL")).GameObject.Add<ChuyenKho_L>();
        Image(ctx, panel, "ChuyenKho_R", 2.75f, -0.15f, 0.9f, 0.9f, assets.Sprite("Btn_ArrowR")).GameObject.Add<ChuyenKho_R>();
        Image(ctx, panel, "Exit_DoKho", 3.25f, 1.35f, 0.7f, 0.7f, assets.Sprite("Btn_Close")).GameObject.Add<Exit_DoKho>();
    }

    private static UiImage Image(SceneContext ctx, GameObject parent, string name, float x, float y, float w, float h, Sprite sprite) =>
        ctx.Create(name, parent).At(x, y).Sized(w, h).Add(new UiImage { Sprite = sprite });
}
