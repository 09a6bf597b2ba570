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
    /// <summary>How long an arrow stays inside its receptor, in fixed ticks (180 ms).</summary>
    public const int TicksInside = 9;
    /// <summary>Height of a receptor's trigger area in world units; the arrows' areas make up the rest.</summary>
    public const float ReceptorTriggerHeight = 0.5f;
    public const float TriggerWidth = 0.8f;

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

    /// <summary>Height of an arrow's trigger area so that it overlaps its receptor for <see cref="TicksInside"/> ticks.</summary>
    public static float ArrowTriggerHeight(LevelScript level) => (TicksInside + 0.5f) * level.Rise - ReceptorTriggerHeight;

    /// <summary>
    /// The local y on its lane canvas that brings an arrow's centre onto its receptor's centre at the fixed
    /// tick nearest to the music's start + <paramref name="time"/>: the song-start clock tick puts the canvas at
    /// its start y and each following tick raises it by the level's rise.
    /// </summary>
    public float ArrowLocalY(LevelScript level, int side, double time)
    {
        int ticks = (int)Math.Round(time / 0.02);
        return ReceptorHeight - level.CanvasY(side, ticks);
    }
}
