using BenchmarkDotNet.Attributes;
using Rokabi.Engine;
using Rokabi.Game.Match;

namespace Rokabi.Benchmarks;

/// <summary>
/// A level-2 match at the densest two seconds of its chart: a frame of play, and laying out the picture.
/// Each step iteration starts from a fresh match at that moment, so every one measures the same 2 s of play.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MatchBenchmarks
{
    // Spectator Mode: both sides play every arrow, so the level runs its whole course with no defeat.
    private const int Level = 2, Difficulty = 6;
    private const double Frame = 1.0 / 60, Window = 2;
    private const int FramesPerWindow = (int)(Window / Frame);

    private World _world = null!;

    [IterationSetup(Target = nameof(Step))]
    public void FreshMatch()
    {
        _world = Headless.Match(Level, Difficulty);
        Headless.RunTo(_world, Headless.DensestMoment(Level, Window));
        // The moment measured is one of play: the song running, arrows on their way.
        if (_world.Find("Light")?.Get<ControlLight>() is not { SongStarted: true })
            throw new InvalidOperationException("the match is not playing its song at its densest moment");
    }

    /// <summary>One rendered frame of 1/60 s: its fixed ticks and trigger pass, input, updates, animators and timers.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerWindow)]
    [InvocationCount(1)]
    public void Step()
    {
        for (int i = 0; i < FramesPerWindow; i++) _world.Step(Frame);
    }

    [GlobalSetup(Target = nameof(BuildDrawList))]
    public void MatchAtDensest() => FreshMatch();

    /// <summary>Every visible graphic laid out into render pixels and sorted into drawing order.</summary>
    [Benchmark]
    public void BuildDrawList() => _world.BuildDrawList();

    [GlobalSetup(Target = nameof(Render))]
    public void MatchAtDensestForRender() => FreshMatch();

    /// <summary>The draw list handed to a renderer that draws nothing: layout plus the drawing calls.</summary>
    [Benchmark]
    public void Render() => _world.Render(NullRenderer.Instance);
}
