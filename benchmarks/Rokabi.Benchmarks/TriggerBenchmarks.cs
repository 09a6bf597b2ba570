using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rokabi.Engine;

namespace Rokabi.Benchmarks;

/// <summary>
/// The trigger pass alone: eight listening receptors in two rows and a column of passive arrows per lane
/// running through them, as in a match, stepped one fixed tick at a time.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TriggerBenchmarks
{
    [Params(200, 1000)]
    public int Arrows;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Scenes = [new SceneDefinition("lanes", Build)] });
        _world.Begin(0);
        _world.Step(GameTime.FixedDeltaTime);
    }

    private void Build(SceneContext ctx)
    {
        for (int side = 0; side < 2; side++)
        {
            for (int lane = 0; lane < 4; lane++)
            {
                float x = side * 6 + lane * 1.5f;
                var receptor = ctx.Create($"Receptor {side}{lane}");
                receptor.Transform.LocalPosition = new Vector3(x, 0, 0);
                receptor.Add(new Collider2D { Size = new Vector2(1, 0.5f) });
                receptor.Add(new CountingReceptor());
                for (int i = 0; i < Arrows / 8; i++)
                {
                    var arrow = ctx.Create("Arrow");
                    arrow.Tag = "Arrow";
                    // Spaced 0.3 units apart, so a few arrows are inside each receptor at any tick.
                    arrow.Transform.LocalPosition = new Vector3(x, i * 0.3f - 1, 0);
                    arrow.Add(new Collider2D { Size = new Vector2(0.8f, 0.8f) });
                }
            }
        }
    }

    /// <summary>One fixed tick: the fixed updates (none here), the trigger pass and the deferred destroys.</summary>
    [Benchmark]
    public void Tick() => _world.Step(GameTime.FixedDeltaTime);

    private sealed class CountingReceptor : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
    {
        public int Events;
        public void OnTriggerEnter(Collider2D other) => Events++;
        public void OnTriggerStay(Collider2D other) => Events++;
        public void OnTriggerExit(Collider2D other) => Events++;
    }
}
