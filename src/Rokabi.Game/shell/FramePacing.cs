using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// How the match paces its frames: vertical sync on or off (off by default) and a frame limit of 60, 120, 144,
/// 240 or 360 frames per second (360 by default). Outside the match the host paces the screens itself.
/// </summary>
public static class FramePacing
{
    public static readonly int[] Limits = [60, 120, 144, 240, 360];
    public const int DefaultLimit = 360;

    /// <summary>The saved vertical sync: 1 on, 0 off (also for anything else saved).</summary>
    public static int ReadVSync(IStore store) => store.ReadOption(SaveKeys.VSync) == 1 ? 1 : 0;

    /// <summary>The saved frame limit, or the default when what is saved is not one of <see cref="Limits"/>.</summary>
    public static int ReadLimit(IStore store)
    {
        int saved = store.ReadOption(SaveKeys.FrameLimit);
        return Array.IndexOf(Limits, saved) >= 0 ? saved : DefaultLimit;
    }

    /// <summary>Asks the screen for the saved pacing.</summary>
    public static void Apply(IStore store, ScreenState screen)
    {
        screen.VSyncCount = ReadVSync(store);
        screen.TargetFrameRate = ReadLimit(store);
    }
}
