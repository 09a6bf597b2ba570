using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Controls;
using Rokabi.Game.Lanes;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Content.Scenes.Match;

/// <summary>
/// "Canvas_Camera", the camera canvas (about 924 × 520 units at 16:9, 1041 × 520 at 2:1, origin at the
/// screen centre): its own image is the black cover; above it the two receptor canvases, the health bar
/// with its icons, the stars, the labels, the countdown picture, the popup slots and the lane buttons.
/// </summary>
public static class MatchCanvas
{
    public const int SortingOrder = 40;
    /// <summary>The receptors' drawn size in world units (the arrows are 1 unit).</summary>
    private const float ReceptorSize = 1.12f;
    private const float BarY = -196, BarWidth = 420, BarHeight = 22;
    private static readonly Color Text = Color.FromBytes(245, 243, 255), Outline = Color.FromBytes(20, 11, 36);
    /// <summary>The two sides' colours: their shares of the health bar and their scores.</summary>
    private static readonly Color OpponentColor = Color.FromBytes(255, 75, 92), PlayerColor = Color.FromBytes(61, 255, 139);

    /// <summary>What a defeat dims: the health bar with its fills and icons, the stars, the labels and their band.</summary>
    private static readonly string[] Dimmed =
    [
        "Slider", "Fill_Enemy", "Fill", "Handle", "Handle _Enemy", "1star", "2star", "3star", "LabelBand", "LabelBand_Line",
        "Score_1", "Miss_text", "Score_2", "DoChinhXac_text", "Mau_text", "Inform_Text", "Textfps",
    ];

    public static void Build(SceneContext ctx, Assets assets, MatchGeometry geometry)
    {
        var canvas = ctx.Create("Canvas_Camera").Sized(1200, 640);
        canvas.Add(new Canvas
        {
            Mode = CanvasMode.Camera, ReferenceResolution = ScreenFit.ReferenceResolution,
            MatchWidthOrHeight = 0.5f, SortingOrder = SortingOrder,
        });
        canvas.Add(new UiImage { Color = Color.Black, RaycastTarget = false });

        BuildReceptors(ctx, assets, canvas, geometry);
        BuildHealthBar(ctx, assets, canvas);
        BuildLabelBand(ctx, canvas);
        BuildLabels(ctx, canvas);
        canvas.Add(new DefeatDim { Graphics = [.. Dimmed.SelectMany(name => ctx.World.Find(name)!.Components.OfType<Graphic>())] });
        ctx.Create("ThongBao_Text", canvas).At(0, 30).Scaled(42, 42)
            .Add(new SpriteDisplay { Color = new Color(1, 1, 1, 0) });
        MatchPopups.Build(ctx, assets, canvas);
        BuildLaneButtons(ctx, assets, canvas);
    }

    /// <summary>The receptor canvases at their class-1 placement (the screen fit moves them) with four receptors each.</summary>
    private static void BuildReceptors(SceneContext ctx, Assets assets, GameObject canvas, MatchGeometry geometry)
    {
        var place = ReceptorCanvases.Standard;
        var left = ctx.Create("Canvas_ArrowLeft", canvas).At(place.LeftX, ReceptorCanvases.Y).Scaled(place.ScaleX, ReceptorCanvases.ScaleY, 0);
        var right = ctx.Create("Canvas_ArrowRight", canvas).At(place.RightX, ReceptorCanvases.Y).Scaled(place.ScaleX, ReceptorCanvases.ScaleY, 0);
        var hints = new TextLabel[LaneTable.All.Length];
        foreach (var lane in LaneTable.All)
        {
            // Revealed scales: (0.75, 1) for left and right, (1, 0.75) for down and up.
            var (sx, sy) = lane.Index is LaneTable.Left or LaneTable.Right ? (0.75f, 1f) : (1f, 0.75f);
            var (unitX, unitY) = geometry.ReceptorUnit(sx, sy);
            // Square on screen: the drawn box is the rectangle (or the sprite's unit size) times the scales.
            var square = new Vector2(ReceptorSize / unitX, ReceptorSize / unitY);
            float rotation = MatchLanes.LaneRotation[lane.Index];

            var opponent = ctx.Create(lane.OpponentReceptor, left).At(lane.ColumnX, 0).Scaled(0, 0, 0);
            opponent.Tag = lane.OpponentTag;
            opponent.Transform.Rotation = rotation;
            // A sprite display turned a quarter swaps its unit size, so the looks are built pre-swapped.
            bool quarter = lane.Index is LaneTable.Left or LaneTable.Right;
            var looks = ReceptorLooks(assets, quarter ? new Vector2(square.Y, square.X) : square);
            opponent.Add(new SpriteDisplay { Sprite = looks.NO });
            var receptor1 = lane.Index switch
            {
                LaneTable.Left => (OpponentReceptor)new Arrow_LEFT_1(),
                LaneTable.Down => new Arrow_DOWN_1(),
                LaneTable.Up => new Arrow_UP_1(),
                _ => new Arrow_RIGHT_1(),
            };
            (receptor1.MuiTen_Blue, receptor1.MuiTen_Green, receptor1.MuiTen_Tim, receptor1.MuiTen_Red, receptor1.MuiTen_NO) = looks;
            opponent.Add(receptor1);

            var player = ctx.Create(lane.PlayerReceptor, right).At(lane.ColumnX, 0).Scaled(0, 0, 0).Sized(square.X, square.Y);
            player.Tag = lane.PlayerTag;
            player.Transform.Rotation = rotation;
            player.Add(new UiImage { Sprite = assets.Sprite("MuiTen_NO"), RaycastTarget = false });
            var receptor2 = lane.Index switch
            {
                LaneTable.Left => (PlayerReceptor)new Arrow_LEFT_2(),
                LaneTable.Down => new Arrow_DOWN_2(),
                LaneTable.Up => new Arrow_UP_2(),
                _ => new Arrow_RIGHT_2(),
            };
            (receptor2.MuiTen_Blue, receptor2.MuiTen_Green, receptor2.MuiTen_Tim, receptor2.MuiTen_Red, receptor2.MuiTen_NO) =
                (assets.Sprite("MuiTen_Blue"), assets.Sprite("MuiTen_Green"), assets.Sprite("MuiTen_Tim"), assets.Sprite("MuiTen_Red"), assets.Sprite("MuiTen_NO"));
            player.Add(receptor2);
            hints[lane.Index] = KeyHint(ctx, player, sx, sy);
        }
        right.Add(new KeyHints { Labels = hints });
    }

    /// <summary>
    /// A key hint on a player receptor, in camera-canvas units (its scale undoes the receptor canvas's and the
    /// revealed receptor's), so it appears with the receptor, unturned, the same size in every lane.
    /// </summary>
    private static TextLabel KeyHint(SceneContext ctx, GameObject receptor, float revealedX, float revealedY)
    {
        var hint = ctx.Create("KeyHint", receptor).Sized(60, 40)
            .Scaled(1 / (ReceptorCanvases.Standard.ScaleX * revealedX), 1 / (ReceptorCanvases.ScaleY * revealedY));
        return hint.Add(new TextLabel
        {
            FontSize = 30, Color = Text, OutlineColor = Outline, OutlineWidth = 3, Alignment = TextAlign.MiddleCenter,
        });
    }

    /// <summary>
    /// The opponent's receptors are sprite displays, drawn at the sprite's unit size times their scales, so
    /// each lane gets the five looks with a unit size that comes out square on screen.
    /// </summary>
    private static (Sprite Blue, Sprite Green, Sprite Tim, Sprite Red, Sprite NO) ReceptorLooks(Assets assets, Vector2 unitSize)
    {
        Sprite Sized(string name)
        {
            var art = assets.Sprite(name);
            return new Sprite(art.Name, unitSize.X * art.PixelsPerUnit, unitSize.Y * art.PixelsPerUnit, art.Source, art.PixelsPerUnit);
        }
        return (Sized("MuiTen_Blue"), Sized("MuiTen_Green"), Sized("MuiTen_Tim"), Sized("MuiTen_Red"), Sized("MuiTen_NO"));
    }

    /// <summary>
    /// The health bar at the bottom centre, mirrored so the player's share fills from the right; the icons
    /// ride on the boundary, the player's to its right and the opponent's to its left.
    /// </summary>
    private static void BuildHealthBar(SceneContext ctx, Assets assets, GameObject canvas)
    {
        var bar = ctx.Create("Slider", canvas).At(0, BarY).Scaled(-1, 1).Sized(BarWidth + 10, BarHeight + 10);
        bar.Add(new UiImage { Sprite = assets.Sprite("HealthBar_Back"), RaycastTarget = false });
        ctx.Create("Fill_Enemy", bar).Sized(BarWidth, BarHeight)
            .Add(new UiImage { Sprite = assets.Sprite("HealthBar_Fill"), Color = OpponentColor, RaycastTarget = false });
        var fill = ctx.Create("Fill", bar).Sized(BarWidth, BarHeight);
        fill.Add(new UiImage { Sprite = assets.Sprite("HealthBar_Fill"), Color = PlayerColor, RaycastTarget = false });
        var handles = ctx.Create("Handles", bar).Scaled(-1, 1);
        // The player's icon is stretched by (1, 1.21) at start and pulses taller than wide, so it is built flatter.
        // At their largest (the pulse's 1.4 and 1.2) both stay within 26 units of the bar's middle: above the labels
        // under the bar, below the feet of the characters standing over it.
        ctx.Create("Handle", handles).At(26, 0).Scaled(1, 1.21f, 0).Sized(52, 36)
            .Add(new UiImage { Sprite = assets.Sprite("MiniMap_1"), RaycastTarget = false });
        ctx.Create("Handle _Enemy", handles).At(-26, 0).Sized(52, 42)
            .Add(new UiImage { Sprite = assets.Sprite("MiniMap_3"), RaycastTarget = false });
        bar.Add(new Slider { MinValue = 0, MaxValue = 100, Value = 50, Interactable = false, Fill = fill.Transform, Handle = handles.Transform });

        var starOff = assets.Sprite("Star_Off");
        var starOn = assets.Sprite("Star_On");
        for (int i = 1; i <= 3; i++)
        {
            // Left of the bar's end, where the opponent's icon rides at full health.
            var star = ctx.Create($"{i}star", canvas).At(-386 + i * 30, BarY + 2).Sized(28, 28);
            star.Add(new UiImage { Sprite = starOff, RaycastTarget = false });
            star.Add(new AudioSource());
            var dark = new AnimClip("Star_Dark", 1f) { Sprites = [new Keyframe<Sprite>(0, starOff)] };
            var lit = new AnimClip("Star_Lit", 0.3f, loop: false)
            {
                Sprites = [new Keyframe<Sprite>(0, starOn)],
                Scale = [new(0, new Vector3(1.5f, 1.5f, 1)), new(0.15f, new Vector3(0.9f, 0.9f, 1)), new(0.3f, Vector3.One)],
            };
            star.Add(new Animator
            {
                Controller = new AnimController("Star", [dark, lit], new AnimState("Star_Lit", a => a.GetBool("ok")), new AnimState("Star_Dark", _ => true)),
            });
        }
    }

    /// <summary>A calm dark band under the labels, across the bottom of the screen, edged with a faint neon line.</summary>
    private static void BuildLabelBand(SceneContext ctx, GameObject canvas)
    {
        const float top = BarY - 15, bottom = -300;
        var band = ctx.Create("LabelBand", canvas).At(0, (top + bottom) / 2).Sized(1400, top - bottom);
        band.Add(new UiImage { Color = Outline.WithAlpha(0.82f), RaycastTarget = false });
        ctx.Create("LabelBand_Line", band).At(0, (top - bottom) / 2).Sized(1400, 1.5f)
            .Add(new UiImage { Color = Color.FromBytes(41, 224, 255).WithAlpha(0.45f), RaycastTarget = false });
    }

    /// <summary>
    /// The labels in two rows under the bar, inside the flattest picture (whose bottom is 253 units below the centre).
    /// Each score sits under its own end of the bar in its side's colour: the opponent's left, the player's right.
    /// </summary>
    private static void BuildLabels(SceneContext ctx, GameObject canvas)
    {
        float row1 = BarY - 34, row2 = BarY - 49.5f;
        Label(ctx, canvas, "Score_1", -BarWidth / 2 + 70, row1, 140, 14, TextAlign.MiddleLeft).Color = OpponentColor;
        Label(ctx, canvas, "Miss_text", 0, row1, 150, 14, TextAlign.MiddleCenter);
        Label(ctx, canvas, "Score_2", BarWidth / 2 - 70, row1, 140, 14, TextAlign.MiddleRight).Color = PlayerColor;
        Label(ctx, canvas, "DoChinhXac_text", -80, row2, 160, 12, TextAlign.MiddleCenter);
        Label(ctx, canvas, "Mau_text", 80, row2, 160, 12, TextAlign.MiddleCenter);
        Label(ctx, canvas, "Inform_Text", -328, BarY - 40, 230, 12, TextAlign.MiddleLeft, lines: 2);
        // Above the player's right receptor, clear of the lane buttons in the bottom right corner.
        Label(ctx, canvas, "Textfps", 440, 240, 110, 10, TextAlign.MiddleRight).Color = new Color(1, 1, 1, 0.6f);
    }

    private static TextLabel Label(SceneContext ctx, GameObject canvas, string name, float x, float y, float width, float size, TextAlign align, int lines = 1)
    {
        return ctx.Create(name, canvas).At(x, y).Sized(width, size * 1.2f * lines).Add(new TextLabel
        {
            FontSize = size, Color = Text, OutlineColor = Outline, OutlineWidth = 1.6f, Alignment = align,
        });
    }

    /// <summary>
    /// Where "Keys", the lane buttons' parent, sits for each layout, and its units (the layouts' numbers times
    /// these are canvas units): the cluster in the bottom right corner below the player's feet (the player stands
    /// there in the opponent's turn), the rows high on the receptors or low on the player's half, the four panels
    /// over the screen (18.5 layout units: 49 keeps them inside a 16:9 picture).
    /// </summary>
    private static (Vector2 Origin, float Units) KeysPlacement(int layout) => layout switch
    {
        1 => (new(345, -201), 40),
        4 => (new(307.9f, -156), 49),
        _ => (new(326.6f, -156), 52),
    };

    private static void BuildLaneButtons(SceneContext ctx, Assets assets, GameObject canvas)
    {
        var (origin, units) = KeysPlacement(ctx.World.Store.ReadInt(SaveKeys.CaiDatDangPhim, 1));
        var keys = ctx.Create("Keys", canvas).At(origin.X, origin.Y).Scaled(units, units);
        string[] pictures = ["MuiTenPhim_Left", "MuiTenPhim_Down", "MuiTenPhim_Up", "MuiTenPhim_Right"];
        foreach (var lane in LaneTable.All)
        {
            var button = ctx.Create(lane.Button, keys);
            var place = ButtonLayouts.For(1, false, lane.Index)!.Value;
            button.At(place.Position.X, place.Position.Y).Scaled(place.Scale, place.Scale).Sized(place.Size.X, place.Size.Y);
            var sprite = assets.Sprite(pictures[lane.Index]);
            button.Add(new UiImage { Sprite = sprite, Color = LaneButton.IdleColor });
            LaneButton behaviour = lane.Index switch
            {
                LaneTable.Left => new Button_Left { MuiTenPhim_1 = sprite },
                LaneTable.Down => new Buttton_Down { MuiTenPhim_1 = sprite },
                LaneTable.Up => new Button_Up { MuiTenPhim_1 = sprite },
                _ => new Button_Right { MuiTenPhim_1 = sprite, MuiTenPhim_2 = assets.Sprite("MuiTenPhim_2") },
            };
            button.Add(behaviour);
        }
    }
}
