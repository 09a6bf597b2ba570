using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Content.Scenes.Match;

/// <summary>
/// Where the match's camera canvas puts things in world units, for the picture the conductor's screen fit will
/// choose from the window the scene starts in, and the placement of chart arrows that follows.
/// </summary>
public sealed class MatchGeometry
{
    public MatchGeometry(ScreenState screen)
    {
        var picture = ScreenFit.PictureFor(screen.SceneStartWidth, screen.SceneStartHeight);
        AspectClass = picture.AspectClass;
        float scale = Canvas.ScaleFactor(picture.Width, picture.Height, ScreenFit.ReferenceResolution, ReceptorCanvases.Blend(AspectClass));
        WorldPerCanvasUnit = scale * 2 * picture.HalfHeight / picture.Height;
        ReceptorCanvasScaleX = ReceptorCanvases.For(AspectClass).ScaleX;
    }

    public int AspectClass { get; }
    /// <summary>World units per camera-canvas unit (about 1/64.5 at 16:9, 1/72.7 at 2:1, 1/76.6 at 2340 × 1080).</summary>
    public float WorldPerCanvasUnit { get; }
    public float ReceptorCanvasScaleX { get; }
    /// <summary>Height of the receptors' centres above the camera, in world units.</summary>
    public float ReceptorHeight => ReceptorCanvases.Y * WorldPerCanvasUnit;

    /// <summary>World size of one local unit of a receptor with the given revealed scale.</summary>
    public (float X, float Y) ReceptorUnit(float scaleX, float scaleY) =>
        (scaleX * ReceptorCanvasScaleX * WorldPerCanvasUnit, scaleY * ReceptorCanvases.ScaleY * WorldPerCanvasUnit);

    /// <summary>
    /// The local y on its lane canvas that brings an arrow's centre onto its receptor's centre at the music's
    /// start + <paramref name="time"/>: the canvas stands at its start y when the song starts and rises by the
    /// level's rise per tick's worth of song time (drawn between ticks where the frame's time puts it).
    /// </summary>
    public float ArrowLocalY(LevelScript level, int side, double time) =>
        ReceptorHeight - level.CanvasY(side, time / GameTime.FixedDeltaTime);
}
