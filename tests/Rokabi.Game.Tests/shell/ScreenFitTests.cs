/*
 * Checks how ScreenFit.Fit sizes an orthographic camera so that the same world width stays visible
 * on any tested screen, and how it sorts the aspect ratio into a class. Each test builds a small
 * world through Scene, calls Fit once and then reads the result together with the screen, camera
 * and canvas it was given. The class decides whether resolution and canvas scaling are replaced or
 * left as built.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Shell;

public class ScreenFitTests
{
    /// <summary>
    /// The built values differ from the 800 x 600 and the 0.5 or 0.65 that Fit writes, so a canvas
    /// left alone can be told from one that was set.
    /// </summary>
    private static readonly Vector2 BuiltReference = new(1000, 1000);
    private const float BuiltMatch = 0.3f;

    /// <summary>A screen of the given size with a camera and a canvas as a scene builds them.</summary>
    private static (ScreenState Screen, Camera Camera, Canvas Canvas) Scene(int width, int height)
    {
        var screen = new ScreenState(width, height, isHandheld: true);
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
        // The scene callback fills camera and canvas while the world begins, so both are still
        // null before this call.
        world.Begin(0);
        return (screen, camera!, canvas!);
    }

    [Theory]
    [InlineData(1920, 1080, 4.02643, 1)]
    [InlineData(1280, 720, 4.02643, 1)]
    [InlineData(2560, 1440, 4.02643, 1)]
    [InlineData(1024, 768, 5.36858, 1)]  // 4:3 tablet: still class 1
    [InlineData(1999, 1000, 3.58084, 1)] // 1.999
    [InlineData(2160, 1080, 3.57905, 2)] // exactly 2:1
    [InlineData(1280, 640, 3.57905, 2)]
    [InlineData(2340, 1080, 3.30374, 2)] // 19.5:9
    [InlineData(3440, 1440, 2.99641, 2)] // 21:9
    [InlineData(1080, 1920, 12.72551, 0)] // portrait
    [InlineData(3000, 1000, 2.38603, 0)]  // 3:1
    [InlineData(1000, 1000, 7.1581, 1)]   // square: ratio 1.0 is class 1
    public void The_fit_keeps_the_visible_width_and_applies_its_class(int width, int height, double ortho, int aspectClass)
    {
        var (screen, camera, canvas) = Scene(width, height);

        var fit = ScreenFit.Fit(screen, camera, canvas, changeResolution: true, blendClass1: 0.5f, blendClass2: 0.65f);

        Assert.Equal(ortho, fit.DesiredHalfHeight, 2e-5);
        Assert.Equal(fit.DesiredHalfHeight, camera.OrthographicSize);
        // The visible width is twice the half height times the aspect ratio: 2 * 4.02643 * 1920 /
        // 1080 = 14.3162. It uses the size passed in, because Fit may have changed the screen's
        // own by now.
        Assert.Equal(14.3162, 2 * ortho * width / height, 3);
        Assert.Equal(aspectClass, fit.AspectClass);
        // Ratios from 1 up to but not including 2 give class 1, and the tested ones from 2 to 21:9
        // give class 2. Portrait and 3:1 fall to class 0, which keeps size, window mode and
        // canvas.
        var (resolution, reference, match) = aspectClass switch
        {
            1 => ((1280, 720, true), new Vector2(800, 600), 0.5f),
            2 => ((1280, 640, true), new Vector2(800, 600), 0.65f),
            _ => ((width, height, false), BuiltReference, BuiltMatch),
        };
        Assert.Equal(resolution, (screen.Width, screen.Height, screen.FullScreenRequested));
        Assert.Equal((reference, match), (canvas.ReferenceResolution, canvas.MatchWidthOrHeight));
    }

    [Fact]
    public void A_caller_that_changes_neither_resolution_nor_canvas_only_sizes_the_camera_and_learns_the_class()
    {
        var (screen, camera, canvas) = Scene(2340, 1080);

        // The scene's canvas is withheld here but still inspected below, to show that Fit changes
        // only what it is handed.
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
        // 14.3162 / 1920 = 0.0074564: the scale comes from the width before the switch to 1280 x
        // 720, which would give 0.01118.
        Assert.Equal(0.0074564, fit.UnitsPerPixel, 1e-7);
        Assert.Equal(4.02643, fit.DesiredHalfHeight, 1e-5);
    }
}
