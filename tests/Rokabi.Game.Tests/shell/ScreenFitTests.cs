/*
 * Checks how ScreenFit.Fit turns a window size into a camera size, an aspect class and, when
 * asked, a render resolution and canvas scaling. Scene and SceneIn build a one-scene world and
 * hand out its parts; a test then calls Fit and reads the results from both the returned fit and
 * the objects it changed. The fit belongs to the window size at the scene's start, which is why
 * the reload test needs the world as well.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Shell;

public class ScreenFitTests
{
    /// <summary>
    /// These values differ from the 800 × 600 and the blends that Fit applies, so a test can tell
    /// an untouched canvas from a fitted one.
    /// </summary>
    private static readonly Vector2 BuiltReference = new(1000, 1000);
    private const float BuiltMatch = 0.3f;

    /// <summary>A screen of the given size with a camera and a canvas as a scene builds them.</summary>
    private static (ScreenState Screen, Camera Camera, Canvas Canvas) Scene(int width, int height) => SceneIn(width, height).Scene;

    private static (World World, (ScreenState Screen, Camera Camera, Canvas Canvas) Scene) SceneIn(int width, int height)
    {
        var screen = new ScreenState(width, height, isHandheld: true);
        // Both are filled in by the scene's build callback, which has run once Begin returns;
        // before that they are null.
        Camera? camera = null;
        Canvas? canvas = null;
        var world = new World(new WorldOptions
        {
            Screen = screen,
            Scenes = [new SceneDefinition("s", ctx =>
            {
                camera = ctx.Create("Main Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 5 });
                canvas = ctx.Create("CV_Camera").Add(new Canvas { ReferenceResolution = BuiltReference, MatchWidthOrHeight = BuiltMatch });
            })],
        });
        world.Begin(0);
        return (world, (screen, camera!, canvas!));
    }

    /// <summary>
    /// Windows from 16:9 to 2340 × 1080 are shown whole; narrower and wider ones at the nearest of those two
    /// aspects (between black bars): the camera, the canvas scaler and the render resolution all follow that aspect.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 4.02643, 1, 720)]
    [InlineData(1280, 720, 4.02643, 1, 720)]
    [InlineData(2560, 1440, 4.02643, 1, 720)]
    [InlineData(1280, 800, 4.02643, 1, 720)]   // 16:10: bars above and below
    [InlineData(1024, 768, 4.02643, 1, 720)]   // 4:3
    [InlineData(1000, 1000, 4.02643, 1, 720)]  // square
    [InlineData(1080, 1920, 4.02643, 1, 720)]  // portrait
    [InlineData(1999, 1000, 3.58084, 1, 640)]  // 1.999: class 1, rendered 1280 × 640
    [InlineData(2160, 1080, 3.57905, 2, 640)]  // exactly 2:1
    [InlineData(1280, 640, 3.57905, 2, 640)]
    [InlineData(2340, 1080, 3.30374, 2, 591)]  // 19.5:9
    [InlineData(2560, 1080, 3.30374, 2, 591)]  // 21:9: bars left and right
    [InlineData(3440, 1440, 3.30374, 2, 591)]
    [InlineData(3000, 1000, 3.30374, 2, 591)]  // 3:1
    public void The_fit_keeps_the_visible_width_and_the_picture_s_aspect(int width, int height, double ortho, int aspectClass, int pictureHeight)
    {
        var (screen, camera, canvas) = Scene(width, height);

        // The two blends differ so that the canvas shows which aspect class was chosen.
        var fit = ScreenFit.Fit(screen, camera, canvas, changeResolution: true, blendClass1: 0.5f, blendClass2: 0.65f);

        // The half height is the fixed visible width divided by twice the aspect: 14.3162 / (2 ×
        // 16/9) = 4.02643, and 14.3162 / (2 × 2340/1080) = 3.30374.
        Assert.Equal(ortho, fit.DesiredHalfHeight, 2e-5);
        Assert.Equal(fit.DesiredHalfHeight, camera.OrthographicSize);
        Assert.Equal(aspectClass, fit.AspectClass);
        // The width stays 1280 and the height follows the aspect: 1280 × 1080 / 2340 = 590.8,
        // rounded to 591. That rounding alone moves the visible width to about 14.311, hence the
        // wider tolerance below.
        Assert.Equal((1280, pictureHeight, true), (screen.Width, screen.Height, screen.FullScreenRequested));
        // What the rendered picture shows: the visible width, to within the rounding of its height to whole pixels.
        Assert.Equal(14.3162, 2 * camera.OrthographicSize * camera.Aspect, 1e-2);
        Assert.Equal((new Vector2(800, 600), aspectClass == 1 ? 0.5f : 0.65f), (canvas.ReferenceResolution, canvas.MatchWidthOrHeight));
    }

    [Fact]
    public void A_scene_keeps_the_fit_of_the_window_it_started_in_and_the_next_scene_fits_the_window_as_it_is_then()
    {
        var (world, (screen, _, _)) = SceneIn(1280, 720);
        // The display changes while the scene is running, so the fit that follows must still
        // answer for 1280 × 720.
        screen.SetDisplaySize(2560, 1080);
        Assert.Equal(4.02643, ScreenFit.Fit(screen, world.MainCamera!, null, true, 0, 0).DesiredHalfHeight, 1e-5);
        Assert.Equal((1280, 720), (screen.Width, screen.Height));

        // The load is carried out during the step. The reload builds a new camera, so it is
        // fetched from the world again instead of reusing an earlier reference.
        world.LoadScene(0);
        world.Step(0.01);
        Assert.Equal(3.30374, ScreenFit.Fit(screen, world.MainCamera!, null, true, 0, 0).DesiredHalfHeight, 1e-5);
        Assert.Equal((1280, 591), (screen.Width, screen.Height));
    }

    [Fact]
    public void A_caller_that_changes_neither_resolution_nor_canvas_only_sizes_the_camera_and_learns_the_class()
    {
        var (screen, camera, canvas) = Scene(2340, 1080);

        // The scene does have a canvas; passing null checks that Fit leaves it alone and does not
        // look for one itself.
        var fit = ScreenFit.Fit(screen, camera, canvas: null, changeResolution: false, blendClass1: 0.5f, blendClass2: 0.65f);

        Assert.Equal((2, 3.30374), (fit.AspectClass, Math.Round(camera.OrthographicSize, 5)));
        Assert.Equal((2340, 1080, false), (screen.Width, screen.Height, screen.FullScreenRequested));
        Assert.Equal((BuiltReference, BuiltMatch), (canvas.ReferenceResolution, canvas.MatchWidthOrHeight));
    }

    [Fact]
    public void A_1920_by_1080_screen_gives_the_documented_numbers()
    {
        var (screen, camera, _) = Scene(1920, 1080);
        var fit = ScreenFit.Fit(screen, camera, null, true, 0, 0);
        // One pixel covers the visible width divided by the pixel width, 14.3162 / 1920 =
        // 0.0074564 units; 540 of these make the half height.
        Assert.Equal(0.0074564, fit.UnitsPerPixel, 1e-7);
        Assert.Equal(4.02643, fit.DesiredHalfHeight, 1e-5);
    }
}
