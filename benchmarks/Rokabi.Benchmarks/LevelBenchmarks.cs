using BenchmarkDotNet.Attributes;
using Rokabi.Engine;

namespace Rokabi.Benchmarks;

/// <summary>A whole level played headless, as --headless runs it: frames of 1/360 s from the match's start to the results screen.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LevelBenchmarks
{
    [Params(1, 2)]
    public int Level;

    [Benchmark]
    public double HeadlessLevel()
    {
        // Spectator Mode plays both sides, so the level reaches its end rather than a defeat.
        var world = Headless.Match(Level, 6);
        var runner = new HeadlessRunner(world);
        runner.RunUntil(600, () => world.ActiveSceneIndex != 2);
        // A level that no longer ends would be timed for its whole ten-minute limit.
        if (world.ActiveSceneIndex == 2) throw new InvalidOperationException($"level {Level} did not reach its results");
        return world.Time.UnscaledTime;
    }
}
