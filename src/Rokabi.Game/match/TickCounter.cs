namespace Rokabi.Game.Match;

/// <summary>The game's tick counters: 20 per fixed tick while active, reset and switched off at their limit.</summary>
public static class TickCounter
{
    public const int PerTick = 20;

    /// <summary>One tick of a counter; true on the tick that finds it at its limit and ends it.</summary>
    public static bool Run(ref bool active, ref int counter, int limit)
    {
        if (!active) return false;
        if (counter < limit)
        {
            counter += PerTick;
            return false;
        }
        counter = 0;
        active = false;
        return true;
    }
}
