using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Overlays;
using Rokabi.Game.Shell;

namespace Rokabi.Content.Scenes.Match;

/// <summary>
/// The in-match screen canvas "Canvas_UI" over everything, with the difficulty button ("Menu_2") between the
/// two receptor rows, beside the pause button, and its panel (arrows, picture, close). The pause, retry, give-up and back controls are
/// added to it by <see cref="MatchOverlays"/>.
/// </summary>
public static class MatchControls
{
    public static ChinhDoKho Build(SceneContext ctx, Assets assets)
    {
        var ui = ctx.Create("Canvas_UI");
        ui.Add(new Canvas { Mode = CanvasMode.ScreenSpace, ReferenceResolution = ScreenFit.ReferenceResolution, MatchWidthOrHeight = 0.5f, SortingOrder = 50 });

        var difficulty = Image(ctx, ui, "Menu_2", 26, 206, 40, 40, assets.Sprite("Btn_Difficulty")).GameObject.Add(new ChinhDoKho
        {
            CucDe = assets.Sprite("CucDe"), De = assets.Sprite("De"), BinhThuong = assets.Sprite("BinhThuong"),
            Kho = assets.Sprite("Kho"), CucKho = assets.Sprite("CucKho"), KhanGia = assets.Sprite("KhanGia"),
        });
        BuildDifficultyPanel(ctx, assets, ui);
        return difficulty;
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
