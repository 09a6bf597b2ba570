using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using static Rokabi.Content.Scenes.Menu.FrontUi;

namespace Rokabi.Content.Scenes.Menu;

/// <summary>
/// The song-select panels of the menu, hidden until the title is confirmed: the header with the song title,
/// the level list with stars and locks, the opponent preview, the difficulty chooser and the start button.
/// </summary>
internal static class SongSelect
{
    /// <summary>Rows of the level list, bottom to top (the selection bar jumps between them).</summary>
    private static readonly float[] RowY = [-136, -57.4f, 19.8f];
    private const float ListX = -114.4f, StarsX = 8;
    private const float PreviewX = 240;

    public static void Build(SceneContext ctx, Assets assets, GameObject canvas)
    {
        // Header strip and the big panel rising from the bottom edge; their scales are set by the game. The strip is
        // thin enough to stay inside the picture's top edge at its widest aspect (800 × 369 canvas units).
        Image(ctx, "ManNen2", canvas, assets.Sprite("SelectBar"), -0.3f, 159.7f, 10.4f, 1.65f);
        Image(ctx, "ManDau", canvas, assets.Sprite("SongPanel"), 0, -95.4f, 17.4f, 11);

        // Song title, on a text layer drawn at 1/50 x 1/33 of the canvas unit.
        var titleLayer = ctx.Create("CV_Text", canvas).At(-0.01f, 2.1f);
        Label(ctx, "TenTrach", titleLayer, 0, 5250, 32500, 1500, 1100, TextAlign.MiddleCenter, Yellow);

        var panel = ctx.Create("CV_TextTenBai", canvas).At(-3, -6);
        BuildList(ctx, assets, panel);
        BuildPreview(ctx, assets, panel);

        // Beside the header, below the picture's top edge also where the wide screens lift the panel.
        var options = Image(ctx, "TextCaiDat", panel, assets.Sprite("Btn_Options"), 368, 150, 46, 46, takesTaps: true);
        options.Add<TuyChon>();
    }

    private static void BuildList(SceneContext ctx, Assets assets, GameObject panel)
    {
        Label(ctx, "DiemCao", panel, -339, 106.9f, 0, 30, 19, TextAlign.MiddleLeft, Yellow);

        Image(ctx, "ManChon", panel, assets.Sprite("SelectBar"), ListX, RowY[0], 6.2f, 0.72f);
        for (int n = 1; n <= 3; n++)
        {
            float y = RowY[n - 1];
            // The name and the stars keep clear of the selection bar's two pointers (their tips at about −286 and 57).
            Label(ctx, $"NameLevel_{n}", panel, -268, y, 0, 30, 15, TextAlign.MiddleLeft, Ink);
            // Empty star outlines under the row's stars and badge: an open level not yet rated shows them,
            // and the stars, the no-star badge and the lock each cover them.
            SpriteAt(ctx, $"Sao_level{n}Empty", panel, assets.Sprite("Sao_Trong"), StarsX, y, 30);
            SpriteAt(ctx, $"Sao_level{n}", panel, null, StarsX, y, 30);
            SpriteAt(ctx, $"Sao_level{n}BG", panel, null, StarsX, y, 30);
        }

        var up = Image(ctx, "ChonBaiUp", panel, assets.Sprite("Btn_Up"), -345, RowY[2], 44, 44, takesTaps: true);
        up.Add<AudioSource>();
        up.Add(new NutUpChonBai { NutLen = assets.Clip("NutLen"), NutXuong = assets.Clip("NutXuong") });
        up.Add(new KeyTap { Keys = MenuKeys.Up });

        var down = Image(ctx, "ChonBaiDown", panel, assets.Sprite("Btn_Down"), -345, RowY[0], 44, 44, takesTaps: true);
        down.Add<NutDownChonBai>();
        down.Add(new KeyTap { Keys = MenuKeys.Down });
    }

    private static void BuildPreview(SceneContext ctx, Assets assets, GameObject panel)
    {
        Label(ctx, "TenKeThu", panel, 34.9f, 106.9f, 650, 32, 20, TextAlign.MiddleRight, Pink);

        Image(ctx, "InfoPanel", panel, assets.Sprite("InfoPanel"), PreviewX, -46, 240, 172);

        var enemy = SpriteAt(ctx, "EnemyShow", panel, null, PreviewX, -68, 27.5f);
        enemy.GameObject.Add(new Animator { Controller = PreviewController(assets) });

        SpriteAt(ctx, "DoKho_Text", panel, null, PreviewX, -107.6f, 36);
        var left = Image(ctx, "DoKho_Arrow_L", panel, assets.Sprite("Btn_Left"), PreviewX - 88, -107.6f, 32, 32, takesTaps: true);
        left.Add<AudioSource>();
        left.Add(new ChinhKhoL { AmThanh = assets.Clip("AmThanh") });
        left.Add(new KeyTap { Keys = MenuKeys.Left });
        var right = Image(ctx, "DoKho_Arrow_R", panel, assets.Sprite("Btn_Right"), PreviewX + 88, -107.6f, 32, 32, takesTaps: true);
        right.Add<ChinhKhoR>();
        right.Add(new KeyTap { Keys = MenuKeys.Right });

        var start = Image(ctx, "ManChonGem", panel, assets.Sprite("Btn_Start"), PreviewX, -159, 150, 47, takesTaps: true);
        start.Add<BatDauChoi>();
        start.Add(new KeyTap { Keys = MenuKeys.ChooseOrSpace });
    }

    /// <summary>The opponent of each level ("SoTT" 0, 1, 2) standing on the preview's spotlight, breathing gently.</summary>
    private static AnimController PreviewController(Assets assets)
    {
        AnimClip Idle(string character) => new($"{character}_Preview", 1.6f)
        {
            Sprites = [new Keyframe<Sprite>(0, CharacterArt.Standing(assets, $"{character}_Idle"))],
            Scale = [new(0, Vector3.One), new(0.8f, new Vector3(1.02f, 0.98f, 1)), new(1.6f, Vector3.One)],
        };
        return new AnimController("EnemyShow",
            [Idle("Sorvanta"), Idle("Dravo"), Idle("Kelvarin")],
            new AnimState("Sorvanta_Preview", a => a.GetInteger("SoTT") == 0),
            new AnimState("Dravo_Preview", a => a.GetInteger("SoTT") == 1),
            new AnimState("Kelvarin_Preview", a => a.GetInteger("SoTT") == 2));
    }
}
