using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// The tints of the game's touchable images while pressed (white again on release), in one place for
/// every button that shows a press.
/// </summary>
public static class Tints
{
    /// <summary>In-match controls (pause, resume, retry, menu, difficulty panel) and the results buttons.</summary>
    public static readonly Color PressedBlue = new(0, 0.5f, 1, 1);
    /// <summary>The layout choice buttons of the options panel.</summary>
    public static readonly Color PressedCyan = new(0, 0.8f, 1, 1);
    /// <summary>The song arrows of the song select.</summary>
    public static readonly Color PressedOrange = new(1, 0.2f, 0, 1);
    /// <summary>The options panel's close button.</summary>
    public static readonly Color PressedRed = new(1, 0.17f, 0, 1);
    /// <summary>A results button that cannot be used.</summary>
    public static readonly Color Unavailable = new(0.2f, 0.2f, 0.2f, 1);
}
