using System.Numerics;
using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// Fits a scene's camera and canvas to the screen: a constant visible width of 14.3162 world units,
/// one of two aspect classes, a fixed resolution per class and the canvas blend per class.
/// </summary>
public static class ScreenFit
{
    public const float VisibleWidth = 14.3162f;
    public static readonly Vector2 ReferenceResolution = new(800, 600);

    public readonly record struct Result(float UnitsPerPixel, float DesiredHalfHeight, int AspectClass);

    /// <summary>The camera aspect truncated toward zero: 1 or 2, otherwise 0 (no class).</summary>
    public static int AspectClass(float aspect)
    {
        int c = (int)aspect;
        return c is 1 or 2 ? c : 0;
    }

    /// <summary>
    /// Runs the fit with the screen as it was when the scene began, so every caller of a scene fits to the same
    /// size even after the first one changed the resolution. <paramref name="canvas"/> is changed only when given, the
    /// resolution only when <paramref name="changeResolution"/>; the caller applies its own placement for the class returned.
    /// </summary>
    public static Result Fit(ScreenState screen, Camera camera, Canvas? canvas, bool changeResolution, float blendClass1, float blendClass2)
    {
        int w = screen.SceneStartWidth, h = screen.SceneStartHeight;
        float unitsPerPixel = VisibleWidth / w;
        float desiredHalfHeight = unitsPerPixel * 0.5f * h;
        camera.OrthographicSize = desiredHalfHeight;
        int aspectClass = AspectClass(camera.Aspect);
        if (aspectClass != 0)
        {
            if (changeResolution) screen.RequestResolution(1280, aspectClass == 1 ? 720 : 640, fullScreen: true);
            if (canvas is not null)
            {
                canvas.ReferenceResolution = ReferenceResolution;
                canvas.MatchWidthOrHeight = aspectClass == 1 ? blendClass1 : blendClass2;
            }
        }
        return new Result(unitsPerPixel, desiredHalfHeight, aspectClass);
    }
}
