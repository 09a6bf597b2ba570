/*
 * Checks when a World carries out scene loads and destroys, and what survives them. The scenes are
 * filled with probes that write their life-cycle events to one shared journal, and callbacks on
 * the probes make requests in the middle of a frame or tick. A test then steps the world and
 * compares the journal, whose line order shows which phase ran first. The remaining test covers
 * lookup by name and tag.
 */
namespace Rokabi.Engine.Tests;

public class SceneTests
{
    private readonly Journal _journal = new();
    private readonly List<int> _loads = new();

    /// <summary>Scene 0 "scene0" has "first" (with a child) and "keeper"; scene 1 "scene1" has "second".</summary>
    private World TwoScenes(Action<Probe>? onFirstFrame = null)
    {
        var world = Worlds.Start(
            ctx =>
            {
                var first = ctx.Create("first");
                first.Add(new Probe(_journal) { OnFrame = onFirstFrame });
                ctx.Create("child", first).Add(new Probe(_journal));
                ctx.Create("keeper").Add(new Probe(_journal));
            },
            ctx => ctx.Create("second").Add(new Probe(_journal)
            {
                OnStart = p => _journal.Add($"second finds {p.World.Find("keeper")?.Name ?? "nothing"}"),
            }));
        // Subscribed after the start, so _loads holds only loads that the test itself causes.
        world.SceneLoaded += (index, _) => _loads.Add(index);
        // Drops the start-up events of scene 0, which lets tests compare the journal from its
        // first line.
        _journal.Clear();
        return world;
    }

    /// <summary>
    /// Three requests for the same scene in one frame must give one load.
    /// </summary>
    [Fact]
    public void Requests_are_carried_out_once_at_the_end_of_the_frame_by_index_or_name()
    {
        var world = TwoScenes(p =>
        {
            p.World.LoadScene(1);
            p.World.LoadScene("scene1");
            p.World.LoadScene(1);
            _journal.Add($"still in {p.World.ActiveSceneName}");
        });
        world.Step(0.01);

        Assert.Equal([1], _loads);
        Assert.Equal(1, world.ActiveSceneIndex);
        Assert.Equal("still in scene0", _journal.Lines[0]);
        // Sorted because the order among the three destroys is not part of the rule; that they
        // come before "second awake" is.
        Assert.Equal(["child destroy", "first destroy", "keeper destroy"], _journal.Lines[1..4].Order());
        // The old scene is gone before the new one starts, so "keeper" can no longer be found.
        Assert.Equal(["second awake", "second start", "second finds nothing"], _journal.Lines[4..]);
        Assert.Null(world.Find("first"));
    }

    [Fact]
    public void A_request_for_a_scene_that_does_not_exist_is_logged_and_ignored()
    {
        var world = TwoScenes();
        world.LoadScene("nowhere");
        world.LoadScene(7);
        world.Step(0.01);
        Assert.Empty(_loads);
        // One line for each bad request, which also requires that starting the world logged
        // nothing.
        Assert.Equal(2, ((MemoryLog)world.Log).Lines.Count);
    }

    [Fact]
    public void A_kept_alive_object_survives_the_load_with_its_children_and_is_found_by_name()
    {
        var world = TwoScenes();
        world.DontDestroyOnLoad(world.Find("keeper")!);
        world.DontDestroyOnLoad(world.Find("first")!);
        world.LoadScene(1);
        world.Step(0.01);

        // No destroy lines appear, as everything in scene 0 is kept: "child" stays because its
        // parent "first" does.
        Assert.Equal(["second awake", "second start", "second finds keeper"], _journal.Lines);
        Assert.NotNull(world.Find("child"));
        int frames = world.Find("keeper")!.Require<Probe>().Frames;
        world.Step(0.01);
        // Exactly one more frame, so the kept object is stepped neither twice nor not at all after
        // the load.
        Assert.Equal(frames + 1, world.Find("keeper")!.Require<Probe>().Frames);
    }

    /// <summary>
    /// The wait of 0.5 s ends on the 25th tick, 10 before the load and 15 after, which makes 0.02 s
    /// a tick. The frame that loads the scene runs at time scale 0 and adds nothing to it.
    /// </summary>
    [Fact]
    public void A_kept_alive_objects_wait_runs_on_across_loads_and_the_time_scale_is_left_as_it_was()
    {
        var world = TwoScenes();
        var keeper = world.Find("keeper")!;
        world.DontDestroyOnLoad(keeper);
        keeper.Require<Probe>().Run(WaitThenLog(_journal, 0.5));
        world.Ticks(10);
        world.Time.TimeScale = 0;
        world.LoadScene(1);
        world.Step(0.01);

        Assert.Equal(0, world.Time.TimeScale);
        world.Time.TimeScale = 1;
        world.Ticks(14);
        Assert.DoesNotContain("waited", _journal.Lines);
        world.Ticks(1);
        Assert.Contains("waited", _journal.Lines);
    }

    private static System.Collections.IEnumerator WaitThenLog(Journal journal, double seconds)
    {
        yield return Wait.For(seconds);
        journal.Add("waited");
    }

    [Fact]
    public void A_kept_alive_object_destroyed_while_the_old_scene_unloads_is_destroyed()
    {
        var world = TwoScenes();
        var keeper = world.Find("keeper")!;
        world.DontDestroyOnLoad(keeper);
        // Asks for the kept object's destruction from inside the unload, when the world is already
        // destroying the old scene; being kept must not shield it.
        world.Find("first")!.Require<Probe>().OnDestroyed = p => p.World.Destroy(keeper);
        world.LoadScene(1);
        world.Step(0.01);

        Assert.True(keeper.IsDestroyed);
        Assert.Null(world.Find("keeper"));
    }

    [Fact]
    public void A_destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        var world = TwoScenes(p =>
        {
            // Limits the request to a single frame of the probe.
            if (p.Frames != 1) return;
            p.World.Destroy(p.GameObject);
            _journal.Add($"found after destroy: {p.World.Find("child") is not null}");
        });
        world.Step(0.01);

        // The child is still found after the request, and the parent is destroyed before it.
        Assert.Equal(["found after destroy: True", "first destroy", "child destroy"], _journal.Lines);
        Assert.Null(world.Find("first"));
        Assert.Null(world.Find("child"));
    }

    [Fact]
    public void A_destroy_in_a_fixed_tick_is_carried_out_before_the_frame_steps()
    {
        var world = Worlds.Start(ctx =>
        {
            ctx.Create("a").Add(new Probe(_journal) { LogTicks = true, OnFixed = p => p.World.Destroy(p.GameObject) });
            ctx.Create("b").Add(new Probe(_journal) { LogTicks = true });
        });
        _journal.Clear();
        world.Step(GameTime.FixedDeltaTime);

        // "b fixed" follows the request, so the tick finishes for everyone first. The destroy then
        // comes before the frame phase, which is why there is no "a frame".
        Assert.Equal(["a fixed", "b fixed", "a destroy", "b frame"], _journal.Lines);
    }

    /// <summary>
    /// The order is depth first: a, its twin, b, its twin, then the root twin. A level-by-level
    /// search would find the root twin first. That one carries no tag, so it is missing from the
    /// tag result, and "Twin" shows that names are case-sensitive.
    /// </summary>
    [Fact]
    public void Find_takes_the_first_match_in_hierarchy_order_and_tags_find_every_match()
    {
        var world = Worlds.Start(ctx =>
        {
            var a = ctx.Create("a");
            var twinInA = ctx.Create("twin", a);
            twinInA.Tag = "T";
            var b = ctx.Create("b");
            b.Tag = "T";
            ctx.Create("twin", b).Tag = "T";
            ctx.Create("twin");
        });
        Assert.Same(world.Find("a")!.Transform.Children[0].GameObject, world.Find("twin"));
        Assert.Equal(["twin", "b", "twin"], world.FindAllWithTag("T").Select(g => g.Name));
        Assert.Null(world.Find("Twin"));
    }
}
