using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// The confirm flash shared by the menu title and the start button: twenty colour toggles between purple
/// and white, purple for 5 ticks and white for 6, the last one (back to white) on the 110th tick.
/// </summary>
public sealed class ConfirmFlash
{
    public const int Toggles = 20;
    public static readonly Color Purple = new(0.8f, 0.3f, 0.8f, 1);

    /// <summary>Tick timer, +20 per tick.</summary>
    public int Delay;
    /// <summary>0 white, 1 purple.</summary>
    public int gdoan;
    /// <summary>Toggles done so far.</summary>
    public int SoLan;

    public bool Finished => SoLan >= Toggles;

    /// <summary>One tick of the flash on <paramref name="image"/>; returns true when it toggled this tick.</summary>
    public bool Step(Graphic image)
    {
        if (SoLan > Toggles - 1) return false;
        bool toggled = false;
        if (gdoan == 0)
        {
            if (TickCounter.AtLimit(ref Delay, 100))
            {
                SoLan++;
                Delay = 0;
                gdoan = 1;
                image.Color = Purple;
                toggled = true;
            }
        }
        if (gdoan == 1)
        {
            if (TickCounter.AtLimit(ref Delay, 100))
            {
                SoLan++;
                Delay = 0;
                gdoan = 0;
                image.Color = Color.White;
                toggled = true;
            }
        }
        return toggled;
    }
}
