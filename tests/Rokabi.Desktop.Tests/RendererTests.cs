using System.Numerics;
using Rokabi.Engine;
using SkiaSharp;

namespace Rokabi.Desktop.Tests;

/// <summary>A fixture scene drawn in the real window: the picture must show each sprite, rectangle and text where the draw list puts it.</summary>
[Collection(WindowCollection.Name)]
public sealed class RendererTests(OpenWindow window)
{
    // Left half red, right half blue: shows which way a sprite is turned or flipped.
    private const string TwoHalves = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100">
          <rect x="0" y="0" width="100" height="100" fill="#ff0000"/>
          <rect x="100" y="0" width="100" height="100" fill="#0000ff"/>
        </svg>
        """;

    private static readonly SKColor Red = new(255, 0, 0), Blue = new(0, 0, 255);

    [Fact]
    public void Sprites_turn_and_flip_rectangles_blend_and_text_fills_its_measured_width()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("halves.svg"), TwoHalves);
        var halves = new Sprite("halves", 200, 100, dir.File("halves.svg"));
        var scene = new SceneDefinition("fixture", ctx =>
        {
            // 100 px per unit: orthographic size 3.6 over 720 px.
            ctx.Create("Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 3.6f });
            ctx.Create("plain").At(-4, 2).Add(new SpriteDisplay { Sprite = halves });
            ctx.Create("flipped").At(0, 2).Scaled(-1, 1).Add(new SpriteDisplay { Sprite = halves });
            var turned = ctx.Create("turned").At(4, 1);
            turned.Transform.Rotation = 90;
            turned.Add(new SpriteDisplay { Sprite = halves });
            var canvas = ctx.Create("Canvas");
            canvas.Add(new Canvas { ReferenceResolution = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f });
            ctx.Create("veil", canvas).At(-300, -200).Sized(200, 100).Add(new UiImage { Color = new Color(0, 1, 0, 0.5f) });
            ctx.Create("label", canvas).At(200, -200).Sized(400, 100).Add(new TextLabel
            {
                Text = "Hé, TOUCH", FontSize = 40, Alignment = TextAlign.MiddleRight, Color = Color.White,
            });
        });
        var shot = dir.File("fixture.png");
        var session = window.Open([scene], 0, "--screenshot", "0.05", shot);
        window.RunUntil(session, 0.1);
        using var picture = SKBitmap.Decode(shot);

        // Unturned: red left, blue right (centre at 240, 160). Flipped: the other way round (centre 640, 160).
        Assert.Equal(Red, picture.GetPixel(180, 160));
        Assert.Equal(Blue, picture.GetPixel(300, 160));
        Assert.Equal(Blue, picture.GetPixel(590, 160));
        Assert.Equal(Red, picture.GetPixel(690, 160));
        // A quarter turn counter-clockwise stands it up in a 100 x 200 box (centre 1040, 260): red at the bottom.
        Assert.Equal(Blue, picture.GetPixel(1040, 190));
        Assert.Equal(Red, picture.GetPixel(1040, 330));
        Assert.Equal(SKColors.Black, picture.GetPixel(1040 - 60, 260));
        // Half-transparent green over black.
        var veil = picture.GetPixel(340, 560);
        Assert.Equal((0, 128, 0), (veil.Red, veil.Green, (int)veil.Blue), new ToleranceComparer(2));
        // Right-aligned text ends at the label's right edge (x 1040) when measuring matches drawing.
        int right = RightmostLit(picture, 500, 620);
        Assert.InRange(right, 1040 - 6, 1040 + 1);
    }

    [Fact]
    public void Outlined_text_drawn_from_its_texture_matches_its_glyphs_and_follows_a_change()
    {
        TextLabel? label = null;
        var scene = new SceneDefinition("text", ctx =>
        {
            ctx.Create("Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 3.6f });
            var canvas = ctx.Create("Canvas");
            canvas.Add(new Canvas { ReferenceResolution = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f });
            label = new TextLabel
            {
                Text = "Score: 350", FontSize = 48, Color = Color.White, OutlineColor = new Color(1, 0, 0), OutlineWidth = 3,
            };
            ctx.Create("label", canvas).At(0.3f, 0.45f).Sized(600, 100).Add(label);
        });
        using var dir = new TempDir();
        string first = dir.File("first.png"), cached = dir.File("cached.png"), changed = dir.File("changed.png");
        // The first frame draws the glyphs; by 0.2 s the label has been drawn from its texture for many frames;
        // the last shot comes two frames after a change of colour.
        var session = window.Open([scene], 0, "--screenshot", "0", first, "--screenshot", "0.2", cached, "--screenshot", "0.27", changed);
        window.RunUntil(session, 0.25);
        Assert.True(window.Host.Renderer.TextImageCount >= 1);
        label!.OutlineColor = new Color(0, 0, 1);
        window.RunUntil(session, 0.3);

        using var a = SKBitmap.Decode(first);
        using var b = SKBitmap.Decode(cached);
        using var c = SKBitmap.Decode(changed);
        int lit = 0, worst = 0, blue = 0;
        for (int y = 300; y < 420; y++)
            for (int x = 300; x < 980; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))));
                if (p.Red > 200 && p.Green < 60) lit++;
                if (c.GetPixel(x, y) is { Blue: > 200, Red: < 60 }) blue++;
            }
        Assert.True(lit > 200, $"only {lit} outline pixels");
        Assert.InRange(worst, 0, 2);
        Assert.True(blue > 200, $"only {blue} pixels of the new outline colour");
    }

    // A red square near the top left of an otherwise transparent picture: only that corner is drawn.
    private const string Corner = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100">
          <rect x="20" y="20" width="40" height="40" fill="#ff0000"/>
        </svg>
        """;

    [Theory]
    // Picture centre (240, 160) when plain: the square's centre is 60 px left of it and 10 px up.
    [InlineData(-4, 2, 1, 1, 0, 180, 150, 300, 150)]
    // Mirrored left to right, its centre is at (640, 160): the square goes 60 px right.
    [InlineData(0, 2, -1, 1, 0, 700, 150, 580, 150)]
    // Mirrored top to bottom, centre (240, 460): the square goes 10 px down.
    [InlineData(-4, -1, 1, -1, 0, 180, 485, 180, 435)]
    // A quarter turn counter-clockwise about (1040, 260): left becomes down, up becomes left.
    [InlineData(4, 1, 1, 1, 90, 1030, 320, 1050, 200)]
    public void Only_the_visible_part_of_a_picture_is_drawn_exactly_where_the_whole_would_put_it(
        float x, float y, float scaleX, float scaleY, float rotation, int redX, int redY, int blackX, int blackY)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("corner.svg"), Corner);
        var corner = new Sprite("corner", 200, 100, dir.File("corner.svg"));
        var scene = new SceneDefinition("corner", ctx =>
        {
            ctx.Create("Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 3.6f });
            var sprite = ctx.Create("corner").At(x, y).Scaled(scaleX, scaleY);
            sprite.Transform.Rotation = rotation;
            sprite.Add(new SpriteDisplay { Sprite = corner });
        });
        var shot = dir.File("corner.png");
        var session = window.Open([scene], 0, "--screenshot", "0.05", shot);
        window.RunUntil(session, 0.1);
        using var picture = SKBitmap.Decode(shot);

        Assert.Equal(Red, picture.GetPixel(redX, redY));
        Assert.Equal(SKColors.Black, picture.GetPixel(blackX, blackY));
        // Two pixels past the square's edge (it is 40 px wide) nothing is drawn.
        Assert.Equal(SKColors.Black, picture.GetPixel(redX + (rotation == 0 ? 22 : 0), redY + (rotation == 0 ? 0 : 22)));
    }

    private sealed class HalfSize : Behaviour
    {
        public override void Start() => Screen.RequestResolution(640, 320, fullScreen: false);
    }

    [Fact]
    public void A_picture_of_another_size_fills_the_window_scaled_between_black_bars()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("halves.svg"), TwoHalves);
        var halves = new Sprite("halves", 640, 320, dir.File("halves.svg"));
        // 40 render pixels tall: 80 in the window.
        var label = new TextLabel { Text = "Score", FontSize = 40, Color = Color.White, OutlineColor = Color.Black, OutlineWidth = 2 };
        var scene = new SceneDefinition("scaled", ctx =>
        {
            // 640 x 320 at 100 px per unit: the picture fills the screen; twice that is 1280 x 640 in the 1280 x 720 window.
            ctx.Create("Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 1.6f }).GameObject.Add<HalfSize>();
            ctx.Create("backdrop").Add(new SpriteDisplay { Sprite = halves });
            var canvas = ctx.Create("Canvas");
            canvas.Add(new Canvas { ReferenceResolution = new Vector2(640, 320) });
            ctx.Create("label", canvas).At(0, -120).Sized(600, 60).Add(label);
        });
        var session = window.Open([scene], 0);
        window.RunUntil(session, 0.2);
        // Sprites and outlined texts are made for the window's pixels (twice the game's), so they are as sharp as at the game's own size.
        Assert.True(window.Host.Renderer.HasOrMakes(halves, 1280, 640));
        Assert.False(window.Host.Renderer.HasOrMakes(halves, 640, 320));
        Assert.InRange(window.Host.Renderer.TextImageHeight(label.Layout()[0]), 2 * 40 * 1.25, 200);

        // The window as the X server shows it.
        using var picture = CaptureWindow(dir);

        Assert.Equal(SKColors.Black, picture.GetPixel(640, 20));
        Assert.Equal(SKColors.Black, picture.GetPixel(640, 700));
        Assert.Equal(Red, picture.GetPixel(10, 45));
        Assert.Equal(Red, picture.GetPixel(630, 674));
        Assert.Equal(Blue, picture.GetPixel(650, 45));
        Assert.Equal(Blue, picture.GetPixel(1270, 674));
    }

    private sealed class Keeper : Behaviour
    {
        public Sprite Held = null!;
    }

    /// <summary>
    /// A scene load asks pool threads for what its animators and scripts may switch to, at the size it will be
    /// drawn: an animator's pose at its clip's scale, a picture a script keeps at its own size; not every size.
    /// </summary>
    [Fact]
    public void A_load_readies_the_pictures_animators_and_scripts_switch_to_at_their_drawn_size()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("halves.svg"), TwoHalves);
        Sprite Picture(string name) => new(name, 200, 100, dir.File("halves.svg"));
        Sprite idle = Picture("idle"), pose = Picture("pose"), held = Picture("held");
        var controller = new AnimController("figure",
            [new AnimClip("Idle", 1) { Sprites = [new(0, idle)] }, new AnimClip("Pose", 1) { Sprites = [new(0, pose)], Scale = [new(0, new Vector3(1.5f, 1.5f, 1))] }],
            new AnimState("Pose", a => a.GetBool("Pose")), new AnimState("Idle", _ => true));
        var scene = new SceneDefinition("switches", ctx =>
        {
            // 100 px per unit: the pose is 200 x 100 px, twice that on the figure, 1.5 times that in its clip.
            ctx.Create("Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 3.6f });
            var figure = ctx.Create("figure").Scaled(2, 2);
            figure.Add(new SpriteDisplay { Sprite = idle });
            figure.Add(new Animator { Controller = controller });
            ctx.Create("keeper").Add(new Keeper { Held = held });
        });
        window.Open([scene], 0);

        var renderer = window.Host.Renderer;
        Assert.True(renderer.HasOrMakes(idle, 400, 200));
        Assert.True(renderer.HasOrMakes(pose, 600, 300));
        Assert.True(renderer.HasOrMakes(held, 200, 100));
        Assert.False(renderer.HasOrMakes(pose, 200, 100));
    }

    // An opaque 320 x 180 picture: black with white stripes two pixels wide every four, and a red block at its left end.
    private static string Stripes(string opacity = "1")
    {
        var stripes = string.Concat(Enumerable.Range(0, 80).Select(i => $"<rect x=\"{i * 4}\" y=\"0\" width=\"2\" height=\"180\" fill=\"#ffffff\"/>"));
        return $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="320" height="180" opacity="{opacity}">
              <rect x="0" y="0" width="320" height="180" fill="#000000"/>{stripes}
              <rect x="0" y="60" width="40" height="60" fill="#ff0000"/>
            </svg>
            """;
    }

    /// <summary>Grows the picture a little every frame, as a zoom does.</summary>
    private sealed class Zoom : Behaviour
    {
        public override void Update() => Transform.LocalScale *= 1.001f;
    }

    private (GameSession, Sprite) OpenStripes(TempDir dir, float scaleX, float scaleY, string opacity = "1", Color? tint = null, float rotation = 0, bool zoom = false)
    {
        File.WriteAllText(dir.File("stripes.svg"), Stripes(opacity));
        var stripes = new Sprite("stripes", 320, 180, dir.File("stripes.svg"));
        var scene = new SceneDefinition("stripes", ctx =>
        {
            ctx.Create("Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 3.6f });
            // 100 px per unit; a third of a pixel right of the centre, so only a copy lands on whole pixels.
            var go = ctx.Create("stripes").At(0.0033f, 0).Scaled(scaleX, scaleY);
            go.Transform.Rotation = rotation;
            go.Add(new SpriteDisplay { Sprite = stripes, Color = tint ?? Color.White });
            if (zoom) go.Add<Zoom>();
        });
        return (window.Open([scene], 0), stripes);
    }

    /// <summary>Frames until the renderer keeps an exact copy, at most two seconds of the window's real frames.</summary>
    private void RunUntilCopied(GameSession session, Sprite sprite)
    {
        window.RunUntil(session, 0.5);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (window.Host.Renderer.ExactCopiesOf(sprite).Kept == 0 && clock.Elapsed.TotalSeconds < 5) window.Host.Frame(session, OpenWindow.Step);
    }

    [Theory]
    // Picture from x 480 to 800 (its centre a third of a pixel right of 640), rows 270 to 450; the red block at its left end.
    [InlineData(1, 1, 490, 790)]
    [InlineData(-1, 1, 790, 489)]
    [InlineData(1, -1, 490, 790)]
    public void An_opaque_picture_that_holds_its_size_is_drawn_as_an_exact_copy_on_whole_pixels(float scaleX, float scaleY, int redX, int blackX)
    {
        using var dir = new TempDir();
        var (session, stripes) = OpenStripes(dir, scaleX, scaleY);
        RunUntilCopied(session, stripes);
        Assert.Equal((1, false), window.Host.Renderer.ExactCopiesOf(stripes));
        window.Host.Frame(session, OpenWindow.Step);
        using var picture = CaptureWindow(dir);

        // Every pixel is one of the picture's own colours: no stripe edge is blended across two pixels.
        int white = 0;
        for (int x = 480; x < 800; x++)
        {
            var p = picture.GetPixel(x, 300);
            Assert.True(p.Red is <= 2 or >= 253 && p.Green is <= 2 or >= 253, $"({x}, 300) is {p}");
            if (p.Green >= 253) white++;
        }
        Assert.Equal(160, white);
        // The stripes start at the picture's rounded left edge: white columns 480-481 (plain) or 798-799 (mirrored).
        Assert.Equal(SKColors.White, picture.GetPixel(scaleX > 0 ? 480 : 799, 300));
        Assert.Equal(SKColors.Black, picture.GetPixel(scaleX > 0 ? 482 : 797, 300));
        Assert.Equal(Red, picture.GetPixel(redX, 360));
        Assert.Equal(SKColors.Black, picture.GetPixel(blackX, 360));
    }

    [Theory]
    [InlineData("half transparent")]
    [InlineData("tinted")]
    [InlineData("turned")]
    [InlineData("zooming")]
    public void Pictures_that_show_what_is_under_them_or_keep_changing_are_not_copied(string kind)
    {
        using var dir = new TempDir();
        var (session, stripes) = kind switch
        {
            "half transparent" => OpenStripes(dir, 1, 1, opacity: "0.5"),
            "tinted" => OpenStripes(dir, 1, 1, tint: new Color(1, 0.5f, 0.5f)),
            "turned" => OpenStripes(dir, 1, 1, rotation: 30),
            _ => OpenStripes(dir, 1, 1, zoom: true),
        };
        window.RunUntil(session, 1.5);
        Assert.Equal((0, false), window.Host.Renderer.ExactCopiesOf(stripes));
    }

    // Two opaque parts meeting at x = 101: at a scale that puts that edge inside a pixel, each covers only part of it.
    private const string MeetingHalves = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100">
          <rect x="0" y="0" width="101" height="100" fill="#ff0000"/>
          <rect x="101" y="0" width="99" height="100" fill="#0000ff"/>
        </svg>
        """;

    [Fact]
    public void An_opaque_picture_stays_opaque_where_its_shapes_meet_between_pixels()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("meeting.svg"), MeetingHalves);
        var meeting = new Sprite("meeting", 200, 100, dir.File("meeting.svg"));
        var scene = new SceneDefinition("meeting", ctx =>
        {
            ctx.Create("Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 3.6f });
            // Rasterised at 238 x 119, 1.19 times its size: the parts meet at x = 120.19.
            ctx.Create("meeting").Scaled(1.19f, 1.19f).Add(new SpriteDisplay { Sprite = meeting });
        });
        var session = window.Open([scene], 0);
        window.RunUntil(session, 0.1);
        Assert.True(window.Host.Renderer.IsOpaque(meeting));
    }

    private static SKBitmap CaptureWindow(TempDir dir)
    {
        var shot = dir.File("window.png");
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        using (var import = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("import",
            $"-window root -crop 1280x720+{(int)origin.X}+{(int)origin.Y} {shot}") { UseShellExecute = false })!)
            import.WaitForExit();
        return SKBitmap.Decode(shot);
    }

    private static int RightmostLit(SKBitmap picture, int top, int bottom)
    {
        for (int x = picture.Width - 1; x >= 0; x--)
            for (int y = top; y < bottom; y++)
                if (picture.GetPixel(x, y).Red > 128) return x;
        return -1;
    }

    private sealed class ToleranceComparer(int tolerance) : IEqualityComparer<(int, int, int)>
    {
        public bool Equals((int, int, int) a, (int, int, int) b) =>
            Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance && Math.Abs(a.Item3 - b.Item3) <= tolerance;
        public int GetHashCode((int, int, int) v) => 0;
    }
}
