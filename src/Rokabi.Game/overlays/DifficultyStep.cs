using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Overlays;

/// <summary>The difficulty panel's arrows: step the index and apply it at once, also in the middle of a song.</summary>
public static class DifficultyStep
{
    /// <summary>
    /// The index after one step (-1 left, +1 right) at a level, or null when nothing happens: level 1 only
    /// toggles Extreme Hard and Spectator Mode; from level 2 on each arrow wraps at its own end only (left: 0 or
    /// below becomes 6; right: above 6 becomes 1), so an index outside 1..6 steps back toward the range.
    /// </summary>
    public static int? Next(int level, int doHard, int step)
    {
        if (level < 1) return null;
        if (level == 1) return Catalogue.TutorialToggle(doHard);
        int next = doHard + step;
        if (step < 0) return next <= 0 ? 6 : next;
        return next > 6 ? 1 : next;
    }

    public static void Apply(ChinhDoKho cdk, ControlLight ctl, int step)
    {
        if (Next(ctl.Level, cdk.DoHard, step) is not { } next) return;
        cdk.DoHard = next;
        cdk.ChinhMucDo();
    }
}
