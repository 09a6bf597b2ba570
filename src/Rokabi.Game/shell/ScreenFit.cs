using System.Numerics;
using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// Fits a scene's camera and canvas to the window: a constant visible width of 14.3162 world units, one of two
/// aspect classes, and the canvas blend per class. Windows narrower than 16:9 or wider than 2340 × 1080 show the
/// picture at the nearest of those two aspects between black bars; the picture is rendered 1280 pixels wide at
/// that aspect, so the camera, the canvases and the render resolution agree for every window.
/// </summary>
public static class ScreenFit
{
    public const float VisibleWidth = 14.3162f;
    public static readonly Vector2 ReferenceResolution = new(800, 600);
    /// <summary>The picture's width in render pixels: 1280 × 720 at 16:9, 1280 × 640 at 2:1.</summary>
    public const int PictureWidth = 1280;
    /// <summary>The narrowest and the widest aspect the picture takes.</summary>
    public const float NarrowestAspect = 16f / 9, WidestAspect = 2340f / 1080;

    public readonly record struct Result(float UnitsPerPixel, float DesiredHalfHeight, int AspectClass);

    /// <summary>
    /// What a window shows: the picture's render size and aspect, its aspect class (1 below 2:1, 2 from 2:1), the world
    /// units per window pixel of the part of the window it fills, and the camera's half height that keeps the visible
    /// width.
    /// </summary>
    public readonly record struct Picture(int Width, int Height, float Aspect, int AspectClass, float UnitsPerPixel, float HalfHeight);

    /// <summary>The camera aspect truncated toward zero: 1 or 2, otherwise 0 (no class).</summary>
    public static int AspectClass(float aspect)
    {
        int c = (int)aspect;
        return c is 1 or 2 ? c : 0;
    }

    /// <summary>The picture a window of the given size in pixels shows.</summary>
    public static Picture PictureFor(int windowWidth, int windowHeight)
    {
        float windowAspect = (float)windowWidth / windowHeight;
        float aspect = Math.Clamp(windowAspect, NarrowestAspect, WidestAspect);
        // The part of the window the picture fills: bars left and right of a wider window, above and below a narrower one.
        float shownWidth = aspect < windowAspect ? windowHeight * aspect : windowWidth;
        float shownHeight = aspect > windowAspect ? windowWidth / aspect : windowHeight;
        float unitsPerPixel = VisibleWidth / shownWidth;
        return new Picture(PictureWidth, (int)MathF.Round(PictureWidth / aspect), aspect, AspectClass(aspect),
            unitsPerPixel, unitsPerPixel * 0.5f * shownHeight);
    }

    /// <summary>
    /// Runs the fit with the window as it was when the scene began, so every caller of a scene fits to the same
    /// size. <paramref name="canvas"/> is changed only when given, the render resolution only when
    /// <paramref name="changeResolution"/>; the caller applies its own placement for the class returned.
    /// </summary>
    public static Result Fit(ScreenState screen, Camera camera, Canvas? canvas, bool changeResolution, float blendClass1, float blendClass2)
    {
        var picture = PictureFor(screen.SceneStartWidth, screen.SceneStartHeight);
        camera.OrthographicSize = picture.HalfHeight;
        if (changeResolution) screen.RequestResolution(picture.Width, picture.Height, fullScreen: true);
        if (canvas is not null)
        {
            canvas.ReferenceResolution = ReferenceResolution;
            canvas.MatchWidthOrHeight = picture.AspectClass == 1 ? blendClass1 : blendClass2;
        }
        return new Result(picture.UnitsPerPixel, picture.HalfHeight, picture.AspectClass);
    }
}
