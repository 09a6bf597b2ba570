using Rokabi.Engine;

namespace Rokabi.Engine.Tests;

public class FrameOrderTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Seen = new();
        public string Label = "";
        public override void Awake() => Seen.Add(Label + ":awake");
        public override void Start()
        {
            Seen.Add(Label + ":start");
            if (Label == "a") InvokeRepeating(nameof(Tick), 0.03f, 0.02f);
        }
        public override void FixedUpdate() => Seen.Add(Label + ":fixed");
        public void Tick() => Seen.Add(Label + ":timer");
    }

    [Fact]
    public void Wake_ups_run_before_starts_and_declared_starts_come_first()
    {
        Probe? a = null, b = null;
        var world = new World(new WorldOptions
        {
            Scenes = [new SceneDefinition("s", ctx =>
            {
                a = ctx.Create("a").Add(new Probe { Label = "a" });
                b = ctx.Create("b").Add(new Probe { Label = "b" });
                ctx.StartsFirst(b);
            })],
        });
        world.Begin(0);
        Assert.Equal(["a:awake", "a:start"], a!.Seen);
        Assert.Equal(["b:awake", "b:start"], b!.Seen);
    }

    [Fact]
    public void Fixed_ticks_run_before_timers_and_time_scale_zero_stops_both()
    {
        Probe? a = null;
        var world = new World(new WorldOptions { Scenes = [new SceneDefinition("s", ctx => a = ctx.Create("a").Add(new Probe { Label = "a" }))] });
        world.Begin(0);
        a!.Seen.Clear();
        world.Step(0.05);
        Assert.Equal(["a:fixed", "a:fixed", "a:timer", "a:timer"], a.Seen);
        a.Seen.Clear();
        world.Time.TimeScale = 0;
        world.Step(0.1);
        Assert.Empty(a.Seen);
    }
}
