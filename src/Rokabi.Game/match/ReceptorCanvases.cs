namespace Rokabi.Game.Match;

/// <summary>
/// Where the two receptor canvases sit on the match's camera canvas, for each aspect class of the screen
/// fit: the scene builds them for class 1 and the conductor moves them when the fit chooses class 2.
/// </summary>
public static class ReceptorCanvases
{
    /// <summary>Height and vertical scale, in canvas units, the same in both classes.</summary>
    public const float Y = 183, ScaleY = 56.26186f;

    /// <summary>Canvas-scaler blends the match's screen fit uses in aspect classes 1 and 2.</summary>
    public const float BlendClass1 = 0.5f, BlendClass2 = 0.65f;

    public readonly record struct Placement(float LeftX, float RightX, float ScaleX);

    /// <summary>Class 1 (up to 16:9).</summary>
    public static readonly Placement Standard = new(-250, 244.8f, 64);
    /// <summary>Class 2 (wider screens).</summary>
    public static readonly Placement Wide = new(-282.5f, 273.1f, 71);

    public static Placement For(int aspectClass) => aspectClass == 2 ? Wide : Standard;

    public static float Blend(int aspectClass) => aspectClass == 2 ? BlendClass2 : BlendClass1;
}
