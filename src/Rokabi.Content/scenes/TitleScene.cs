using System.Numerics;
using Rokabi.Content.Scenes.Menu;
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Remote;
using Rokabi.Game.Shell;

namespace Rokabi.Content.Scenes;

/// <summary>
/// The title scene: black background that becomes the title picture, the card label, the prompt, the
/// two logos, the hero ("NV") and a curtain of falling petals ("LaRoiXuong"), a full-screen touch area, and the
/// "Quit?" question Escape asks.
/// </summary>
public static class TitleScene
{
    // Canvas units at blend 0: 800 x 450 on a 16:9 screen.
    private const float CanvasWidth = 800, CanvasHeight = 450;
    private const float PetalPeriod = 450;

    public static void Build(SceneContext ctx, Assets assets)
    {
        ctx.Create("Main Camera").At(0, 0, -10).Add<Camera>();
        var canvasObject = ctx.Create("CV_Camera");
        canvasObject.Add(new Canvas { Mode = CanvasMode.ScreenSpace, ReferenceResolution = ScreenFit.ReferenceResolution });

        var bg = ctx.Create("Bg_image", canvasObject).Sized(CanvasWidth, CanvasHeight);
        bg.Add(new UiImage { Color = Color.Black, RaycastTarget = false });
        bg.Add<AudioSource>();
        bg.Add(new First
        {
            FirstMusic = assets.Clip("FirstMusic"),
            VoGame = assets.Clip("VoGame"),
            FSCr = assets.Sprite("FSCr"),
        });

        BuildPetals(ctx.Create("LaRoiXuong", canvasObject), assets);

        // The canvas is 800 units wide, 450 tall at 16:9 and 369 at its flattest: the hero and the prompt stand inside both.
        var hero = ctx.Create("NV", canvasObject).At(-300, -90).Sized(150, 188);
        hero.Add(new UiImage { Sprite = assets.Sprite("NV_Hidden"), RaycastTarget = false });
        hero.Add(new Animator { Controller = HeroController(assets) });

        // The name card shares the screen with this logo, so the cards sit above it.
        ctx.Create("Logo", canvasObject).At(0, -42).Scaled(0, 0, 0).Sized(2.1f, 2.1f)
            .Add(new UiImage { Sprite = assets.Sprite("Logo"), RaycastTarget = false });
        ctx.Create("Logo2", canvasObject).At(-221, 60.2f).Scaled(0, 0, 0).Sized(4.2f, 2.8f)
            .Add(new UiImage { Sprite = assets.Sprite("Logo2"), RaycastTarget = false });

        ctx.Create("DanDau_text", canvasObject).At(0, 78).Sized(760, 250).Add(new TextLabel
        {
            FontSize = 50,
            Color = Color.White,
            OutlineColor = Color.FromBytes(255, 63, 164),
            OutlineWidth = 2,
            LineSpacing = 1.2f,
        });
        ctx.Create("PressEnter", canvasObject).At(0, -160).Sized(760, 44).Add(new TextLabel
        {
            FontSize = 26,
            Color = Color.White,
            OutlineColor = Color.FromBytes(0, 255, 255),
            OutlineWidth = 2.5f,
        });

        // A tap anywhere on the screen is the touch the prompt asks for.
        var touch = ctx.Create("TouchArea", canvasObject).Sized(CanvasWidth * 2, CanvasHeight * 2);
        touch.Add(new UiImage { Color = Color.Clear });
        // Escape asks "Quit?", over everything (its dim layer takes the taps meant for the title).
        var prompt = MenuPanels.BuildQuitPrompt(ctx, assets, canvasObject);
        touch.Add(new VaoGame { Prompt = prompt });
        ctx.Create("TitleKeys").Add(new MenuEscape { Prompt = prompt });

        ctx.Create("MainMenuController").Add<MainMenu>();

        // The advert settings singleton wakes with the game and survives every later load.
        ctx.Create("RemoteSettings").Add(new PASTEBINSERVER { linkDataBase = RemoteDatabaseAddress.Resolve(ctx.World.Settings) });
    }

    /// <summary>The hero hides as a silhouette during the cards and poses, gently bobbing, once the title shows.</summary>
    private static AnimController HeroController(Assets assets)
    {
        var hidden = new AnimClip("NV_Hidden", 2f)
        {
            Sprites = [new Keyframe<Sprite>(0, assets.Sprite("NV_Hidden"))],
            Colors = [new(0, new Color(1, 1, 1, 0.55f)), new(1, new Color(1, 1, 1, 0.8f)), new(2, new Color(1, 1, 1, 0.55f))],
        };
        var show = new AnimClip("NV_Show", 1.34f)
        {
            Sprites = [new Keyframe<Sprite>(0, assets.Sprite("NV_Show"))],
            Offset = [new(0, Vector3.Zero), new(0.67f, new Vector3(0, 5, 0)), new(1.34f, Vector3.Zero)],
            Scale = [new(0, Vector3.One), new(0.67f, new Vector3(1.02f, 0.98f, 1)), new(1.34f, Vector3.One)],
        };
        return new AnimController("Hero", [hidden, show],
            new AnimState("NV_Show", a => a.GetBool("OKe")),
            new AnimState("NV_Hidden", _ => true));
    }

    /// <summary>
    /// Petals laid out over two identical screens; the container falls one screen per loop and wraps, so
    /// the fall is seamless. Hidden (zero scale) until the title shows.
    /// </summary>
    private static void BuildPetals(GameObject container, Assets assets)
    {
        (float X, float Y, float Size, int Kind)[] petals =
        [
            (-360, 200, 22, 1), (-250, 40, 16, 2), (-130, 160, 20, 3), (-20, -60, 14, 1), (90, 120, 24, 2),
            (200, -10, 18, 3), (310, 190, 20, 1), (370, -120, 16, 2), (-300, -150, 18, 3), (150, -190, 22, 1),
        ];
        foreach (var copy in new[] { 0f, PetalPeriod })
        {
            foreach (var (x, y, size, kind) in petals)
            {
                container.World.Create($"Petal {kind}", container).At(x, y + copy).Sized(size, size)
                    .Add(new UiImage { Sprite = assets.Sprite($"Leaf_{kind}"), RaycastTarget = false });
            }
        }
        var hidden = new AnimClip("Petals_Hidden", 1f) { Scale = [new(0, Vector3.Zero)] };
        var falling = new AnimClip("Petals_Fall", 9f)
        {
            Offset =
            [
                new(0, new Vector3(0, 0, 0)), new(2.25f, new Vector3(14, -PetalPeriod / 4, 0)),
                new(4.5f, new Vector3(0, -PetalPeriod / 2, 0)), new(6.75f, new Vector3(-14, -PetalPeriod * 3 / 4, 0)),
                new(9f, new Vector3(0, -PetalPeriod, 0)),
            ],
        };
        container.Add(new Animator
        {
            Controller = new AnimController("Petals", [hidden, falling],
                new AnimState("Petals_Fall", a => a.GetBool("OK")),
                new AnimState("Petals_Hidden", _ => true)),
        });
    }
}
