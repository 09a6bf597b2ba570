using Rokabi.Content;
using Rokabi.Content.Audio;
using Rokabi.Content.Scenes;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Benchmarks;

/// <summary>The real scenes in a headless world, silent, with a memory store: the loop the --headless option runs.</summary>
internal static class Headless
{
    // Assets are shared by every world of the process; clips are silent so no song is rendered.
    private static readonly Lazy<Assets> SharedAssets = new(() => new Assets(Assets.DefaultRoot, _ => new AudioData(44100, 2, new float[2])));

    /// <summary>A world started in the match scene of a level at a difficulty.</summary>
    public static World Match(int level, int difficulty)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.Level2, level);
        store.SetInt(SaveKeys.DoKho, difficulty);
        var world = new World(new WorldOptions { Scenes = GameContent.Scenes(SharedAssets.Value), Store = store, Seed = 1 });
        world.Begin(2);
        return world;
    }

    /// <summary>
    /// The game time at which a level's arrows are densest: music start plus the start of the window of
    /// <paramref name="seconds"/> holding the most chart notes of both sides.
    /// </summary>
    public static double DensestMoment(int level, double seconds)
    {
        var times = Charts.For(level).Select(n => n.Time).Order().ToArray();
        int best = 0, bestStart = 0;
        for (int start = 0, end = 0; start < times.Length; start++)
        {
            while (end < times.Length && times[end] < times[start] + seconds) end++;
            if (end - start > best) (best, bestStart) = (end - start, start);
        }
        var script = LevelScript.For(level)!;
        double musicStart = LevelScript.ClockDelay + LevelScript.ClockPeriod * (script.SongStart - 1);
        return musicStart + times[bestStart];
    }

    /// <summary>Steps whole frames of <paramref name="frame"/> seconds until the game time reaches <paramref name="time"/>.</summary>
    public static void RunTo(World world, double time, double frame = 1.0 / 60)
    {
        while (world.Time.Time < time) world.Step(frame);
    }
}
