/*
 * Checks where canvases, sprites and labels end up on screen and in what order they are drawn.
 * Each test builds a small world through Worlds.Start, then reads it back in one of three ways: a
 * screen rectangle or world placement, the journal lines left by taps and triggers, or the calls
 * received by a fake renderer. Expected numbers are worked out from screen size, reference
 * resolution and camera size, so a change to the engine's scaling or sorting shows up here as a
 * shifted value or a reordered list.
 */
using System.Numerics;

namespace Rokabi.Engine.Tests;

public class CanvasTests
{
    /// <summary>
    /// Builds the draw list without rendering, then asks for the object's rectangle in render
    /// pixels. The assertion makes an object with no rectangle fail here rather than pass a
    /// meaningless one on to the caller's arithmetic.
    /// </summary>
    private static RectF ScreenRect(World world, string name)
    {
        world.BuildDrawList();
        Assert.True(world.TryGetScreenRect(world.Find(name)!, out var rect));
        return rect;
    }

    /// <summary>
    /// The blend is geometric: width ratio^(1 - match) times height ratio^match. For 1280 x 720
    /// over 800 x 600 the ratios are 1.6 and 1.2, so match 0.5 gives sqrt(1.92) = 1.3856; a plain
    /// average would give 1.4 and fail the 0.0005 tolerance.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.0f, 1.6)]
    [InlineData(1280, 720, 0.5f, 1.3856)]
    [InlineData(1280, 640, 0.65f, 1.2295)]
    [InlineData(1280, 720, 1.0f, 1.2)]
    [InlineData(1920, 1080, 0.5f, 2.0785)]
    public void A_screen_canvas_scales_its_units_by_the_blend_of_width_and_height_about_the_screen_centre(int w, int h, float match, double pixelsPerUnit)
    {
        var world = Worlds.Start(w, h, ctx =>
        {
            var canvas = ctx.Create("Canvas");
            canvas.Add(new Canvas { ReferenceResolution = new Vector2(800, 600), MatchWidthOrHeight = match });
            ctx.Create("image", canvas).At(10, 20).Sized(100, 50).Add<UiImage>();
        });
        var rect = ScreenRect(world, "image");

        // The image is 100 units wide, so its pixel width over 100 recovers the scale. The later
        // checks reuse this measured value, and their last argument is a number of decimal places,
        // while a fractional one is a tolerance.
        double s = rect.Width / 100;
        Assert.Equal(pixelsPerUnit, s, 0.0005);
        Assert.Equal(50 * s, rect.Height, 3);
        Assert.Equal(w / 2.0 + 10 * s, rect.X + rect.Width / 2, 2);
        // Canvas y grows upwards and pixel y downwards, hence the minus for an image 20 units
        // above the centre.
        Assert.Equal(h / 2.0 - 20 * s, rect.Y + rect.Height / 2, 2);
    }

    /// <summary>The match's receptor canvases on the camera canvas, per aspect class.</summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 4.02643f, -250f, 64f, 64.5, 2.84)]
    [InlineData(1280, 640, 0.65f, 3.57905f, -282.5f, 71f, 72.7, 2.52)]
    public void A_camera_canvas_places_its_units_in_front_of_the_camera(
        int w, int h, float match, float ortho, float laneX, float laneScale, double unitsPerWorldUnit, double laneHeight)
    {
        // Off the origin on both axes, so a mapping that ignored the camera's position would miss
        // the expected placements.
        var camPos = new Vector3(1.5f, -0.75f, -10);
        var world = Worlds.Start(w, h, ctx =>
        {
            var camera = ctx.Create("Main Camera").At(camPos.X, camPos.Y, camPos.Z);
            camera.Add(new Camera { OrthographicSize = ortho });
            var canvas = ctx.Create("Canvas_Camera");
            canvas.Add(new Canvas { Mode = CanvasMode.Camera, ReferenceResolution = new Vector2(800, 600), MatchWidthOrHeight = match });
            ctx.Create("Canvas_ArrowLeft", canvas).At(laneX, 183).Scaled(laneScale, 56.26186f);
        });
        var lane = world.Placement(world.Find("Canvas_ArrowLeft")!.Transform);

        Assert.Equal(Space.World, lane.Space);
        // Dividing the canvas scale by the resulting world scale gives canvas units per world
        // unit. In the first case 720 px over 2 x 4.02643 units is 89.4 px per world unit, and
        // 89.4 / 1.3856 = 64.5.
        Assert.Equal(unitsPerWorldUnit, laneScale / lane.Scale.X, 0.05);
        // Both cases land on nearly the same column: -250 / 64.5 and -282.5 / 72.7 are each about
        // -3.88, within the tolerance.
        Assert.Equal(camPos.X - 3.88, lane.Position.X, 0.01);
        Assert.Equal(camPos.Y + laneHeight, lane.Position.Y, 0.01);

        // The canvas follows the camera's pans.
        world.Find("Main Camera")!.At(camPos.X + 2, camPos.Y, camPos.Z);
        // No step runs between moving the camera and this query, so the placement has to reflect
        // the camera's current position.
        Assert.Equal(camPos.X + 2 - 3.88, world.Placement(world.Find("Canvas_ArrowLeft")!.Transform).Position.X, 0.01);
    }

    /// <summary>The match's lane buttons and receptors live on the camera canvas; taps and trigger areas must agree with where it draws them.</summary>
    [Fact]
    public void Taps_and_trigger_areas_on_a_camera_canvas_follow_its_mapping_wherever_the_camera_is()
    {
        var journal = new Journal();
        var world = Worlds.Start(ctx =>
        {
            var camera = ctx.Create("Main Camera").At(5, 2, -10);
            camera.Add(new Camera { OrthographicSize = 4.02643f });
            var canvas = ctx.Create("Canvas_Camera");
            canvas.Add(new Canvas { Mode = CanvasMode.Camera, MatchWidthOrHeight = 0.5f });
            var button = ctx.Create("button", canvas).At(-300, -200).Sized(100, 100);
            button.Add<UiImage>();
            button.Add(new Probe(journal));
            var receptors = ctx.Create("Canvas_ArrowLeft", canvas).At(-250, 183).Scaled(64, 56.26186f);
            var receptor = ctx.Create("receptor", receptors);
            receptor.Add(new Collider2D { Size = new Vector2(0.5f, 0.5f) });
            receptor.Add(new Probe(journal));
            ctx.Create("arrow").Add(new Collider2D { Size = new Vector2(0.1f, 0.1f) });
        });
        var arrow = world.Find("arrow")!;
        // Drops the lines the probes wrote while the scene started, leaving only input callbacks
        // to compare.
        journal.Clear();

        // 1.3856 px per canvas unit whatever the camera position: the canvas rides with the camera.
        var onButton = new Vector2(640 - 300 * 1.3856f, 360 + 200 * 1.3856f);
        // Press and release are both queued before a single step, which must still deliver the
        // whole sequence. The pointer arrives already pressed, so the enter is logged as held.
        world.Press(onButton);
        world.Release(onButton);
        world.Step(0.01);
        Assert.Equal(["button enter held", "button down", "button up", "button click", "button exit"], journal.Lines);

        journal.Clear();
        // The receptor's box is 0.5 x 56.26186 x 0.0155 = 0.436 world units high (0.5 unmapped); the arrow's is 0.1.
        arrow.At(5 - 3.874f, 2 + 2.836f + 0.25f);
        world.Ticks(1);
        arrow.At(5 - 3.874f, 2 + 2.836f + 0.28f);
        world.Ticks(1);
        Assert.Equal(["receptor trigger-enter arrow", "receptor trigger-exit arrow"], journal.Lines);
    }

    [Fact]
    public void A_sprite_draws_at_its_pixels_per_unit_and_pivot_relative_to_the_camera()
    {
        var world = Worlds.Start(ctx =>
        {
            ctx.Create("Main Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 4.02643f });
            ctx.Create("sprite").At(1, 0.5f).Scaled(2, 1).Add(new SpriteDisplay
            {
                Sprite = new Sprite("s", 100, 50, pivot: new Vector2(0.5f, 0)),
            });
        });
        var rect = ScreenRect(world, "sprite");

        // OrthographicSize is half the visible height in world units, so the screen's 720 px span
        // twice that.
        const double px = 720 / (2 * 4.02643);
        Assert.Equal(89.4, px, 0.05);
        // The 100 x 50 picture measures 1 x 0.5 world units at scale 1; the horizontal scale of 2
        // doubles the width alone.
        Assert.Equal(2 * px, rect.Width, 2);
        Assert.Equal(0.5 * px, rect.Height, 2);
        Assert.Equal(640 + 1 * px, rect.X + rect.Width / 2, 2);
        Assert.Equal(360 - 0.5 * px, rect.Bottom, 2); // pivot at the bottom centre
    }

    [Fact]
    public void A_camera_canvas_sorts_with_world_sprites_as_one_layer_and_screen_canvases_draw_over_all()
    {
        var world = Worlds.Start(ctx =>
        {
            // Objects are created out of drawing order, with the overlay first and the stage last,
            // so creation order alone cannot produce the expected list.
            ctx.Create("Main Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 4.02643f });
            var screen = ctx.Create("screen");
            screen.Add(new Canvas());
            ctx.Create("overlay", screen).Add(new UiImage { Sprite = new Sprite("overlay", 10, 10) });
            var cam = ctx.Create("camera canvas");
            cam.Add(new Canvas { Mode = CanvasMode.Camera, SortingOrder = 40 });
            ctx.Create("cover", cam).Add(new UiImage { Sprite = new Sprite("cover", 10, 10) });
            ctx.Create("cover text", cam).Add(new TextLabel { Text = "cover text" });
            ctx.Create("player").Add(new SpriteDisplay { Sprite = new Sprite("player", 100, 100), SortingOrder = 41 });
            ctx.Create("stage").Add(new SpriteDisplay { Sprite = new Sprite("stage", 100, 100), SortingOrder = 39 });
        });
        var order = new List<string>();
        world.Render(new RecordingRenderer(order));

        // The camera canvas at 40 falls between the sprites at 39 and 41, and its image and text
        // stay together. The overlay comes last although its canvas sets no sorting order.
        Assert.Equal(["clear", "stage", "cover", "cover text", "player", "overlay"], order);
    }

    /// <summary>A screen of 1280 x 720 with a stage, a backdrop over it and a label on top; the backdrop as given.</summary>
    [Theory]
    [InlineData("opaque", 12.8f, 7.2f, 0f, 1f, true)]
    [InlineData("opaque", 8f, 13f, 90f, 1f, true)]
    [InlineData("see-through", 12.8f, 7.2f, 0f, 1f, false)]
    [InlineData("opaque", 12.8f, 7.2f, 0f, 0.99f, false)]
    [InlineData("opaque", 12.7f, 7.2f, 0f, 1f, false)]
    [InlineData("opaque", 20f, 20f, 30f, 1f, false)]
    public void An_opaque_draw_over_the_whole_screen_hides_the_draws_below_it_and_the_clear(string picture, float w, float h, float rotation, float alpha, bool covers)
    {
        var world = Worlds.Start(1280, 720, ctx =>
        {
            // Size 3.6 shows 7.2 world units over 720 px, so 100 px per unit and a view 12.8 units
            // wide. A 12.7 backdrop leaves 5 px open at each side, while 8 x 13 turned by 90
            // degrees becomes 13 x 8 and covers.
            ctx.Create("Main Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 3.6f });
            ctx.Create("stage").Add(new SpriteDisplay { Sprite = new Sprite("stage", 100, 100), SortingOrder = 1 });
            var backdrop = ctx.Create("backdrop");
            backdrop.Transform.Rotation = rotation;
            // The 20 x 20 backdrop turned by 30 degrees would reach past every corner, yet it is
            // expected not to count as covering, so the stage and the clear must remain.
            backdrop.Add(new SpriteDisplay { Sprite = new Sprite(picture, w * 100, h * 100), SortingOrder = 2, Color = new Color(1, 1, 1, alpha) });
            var canvas = ctx.Create("Canvas");
            canvas.Add(new Canvas());
            ctx.Create("label", canvas).Sized(100, 20).Add(new TextLabel { Text = "score" });
        });
        var order = new List<string>();
        world.Render(new RecordingRenderer(order));

        Assert.Equal(covers ? ["covered", picture, "score"] : ["clear", "stage", picture, "score"], order);
    }

    /// <summary>Draws each run at its x, every character half an em wide.</summary>
    private sealed class PlacingRenderer(List<(string Text, float X)> runs) : IRenderer
    {
        public void BeginScene(bool covered) { }
        public void DrawSprite(Sprite sprite, in RectF dest, float rotationDegrees, bool flipX, bool flipY, Color tint) { }
        public void DrawRect(in RectF dest, Color color) { }
        public void DrawText(TextRun run, float x, float y, float sizePx, Color color, Color outline, float outlinePx) => runs.Add((run.Text, x));
        public float Measure(TextRun run, float sizePx) => run.Chars.Length * sizePx / 2;
    }

    [Fact]
    public void A_label_s_number_gap_is_drawn_before_the_number_and_counted_in_the_centred_line()
    {
        var world = Worlds.Start(ctx =>
        {
            var canvas = ctx.Create("canvas");
            // The reference equals the default 1280 x 720 screen, making one canvas unit one pixel
            // at whichever match value.
            canvas.Add(new Canvas { ReferenceResolution = new(1280, 720) });
            // NumberGap is a fraction of the font size: 0.5 x 20 = 10 px. The text is split into
            // two runs where the digit begins.
            ctx.Create("label", canvas).Sized(400, 40).Add(new TextLabel { Text = "LEVEL2:", FontSize = 20, NumberGap = 0.5f });
        });
        var runs = new List<(string Text, float X)>();
        world.Render(new PlacingRenderer(runs));

        // "LEVEL" is 5 × 10 px, the gap 10 px, "2:" 20 px: an 80 px line centred in the 400 px label at 640.
        Assert.Equal([("LEVEL", 600f), ("2:", 660f)], runs);
    }

    private sealed class RecordingRenderer(List<string> order) : IRenderer
    {
        /// <summary>
        /// Opacity is decided by name, so the theory picks it through its picture argument. Sprites
        /// in the sorting test have other names and therefore hide nothing.
        /// </summary>
        public bool IsOpaque(Sprite? sprite) => sprite is null || sprite.Name == "opaque";
        public void BeginScene(bool covered) => order.Add(covered ? "covered" : "clear");
        public void DrawSprite(Sprite sprite, in RectF dest, float rotationDegrees, bool flipX, bool flipY, Color tint) => order.Add(sprite.Name);
        public void DrawRect(in RectF dest, Color color) => order.Add("plain rectangle");
        public void DrawText(TextRun run, float x, float y, float sizePx, Color color, Color outline, float outlinePx) => order.Add(run.Text);
        /// <summary>
        /// Zero width is enough because only the order of calls is recorded, not positions.
        /// </summary>
        public float Measure(TextRun run, float sizePx) => 0;
    }
}
