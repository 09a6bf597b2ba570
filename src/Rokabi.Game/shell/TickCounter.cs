namespace Rokabi.Game.Shell;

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

    /// <summary>
    /// One tick of a counter that counts up to a limit and waits there: 20 more while below it; true when
    /// it was already at (or past) the limit, so this tick did not count.
    /// </summary>
    public static bool AtLimit(ref int counter, int limit)
    {
        if (counter >= limit) return true;
        counter += PerTick;
        return false;
    }

    /// <summary>The same counting down: 20 less while above 0; true when it was already at (or below) 0.</summary>
    public static bool AtZero(ref int counter)
    {
        if (counter <= 0) return true;
        counter -= PerTick;
        return false;
    }
}
