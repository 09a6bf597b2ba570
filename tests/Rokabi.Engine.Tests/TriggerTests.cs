/*
 * Builds small worlds of objects with colliders and checks which trigger callbacks a tick
 * produces, and in what order. Probes write to one shared journal, so the order of its lines is
 * the order of calls across objects. A test first sets up the world, through Lane or Worlds.Start,
 * then moves, scales or destroys objects and steps the world. Tick runs one step and returns the
 * lines of that step alone.
 */
namespace Rokabi.Engine.Tests;

public class TriggerTests
{
    private readonly Journal _journal = new();
    private World _world = null!;

    /// <summary>A listening receptor at the origin and a passive arrow far below it (inside "holder"), both 1 x 1.</summary>
    private (GameObject Receptor, GameObject Arrow) Lane()
    {
        _world = Worlds.Start(ctx =>
        {
            var receptor = ctx.Create("receptor");
            receptor.Add<Collider2D>();
            receptor.Add(new Probe(_journal));
            var arrow = ctx.Create("arrow", ctx.Create("holder")).At(0, -5);
            arrow.Tag = "Arrow_Left_2";
            arrow.Add<Collider2D>();
        });
        _journal.Clear();
        return (_world.Find("receptor")!, _world.Find("arrow")!);
    }

    /// <summary>
    /// Clearing first keeps lines of start-up and earlier ticks out of the result, and the returned
    /// list is a copy that the next clear leaves intact.
    /// </summary>
    private List<string> Tick()
    {
        _journal.Clear();
        _world.Ticks(1);
        return [.. _journal.Lines];
    }

    [Fact]
    public void Enter_on_the_tick_it_begins_stay_from_the_next_tick_exit_on_the_tick_it_ends()
    {
        var (_, arrow) = Lane();
        Assert.Empty(Tick());
        // Two 1 x 1 boxes overlap while their centres are less than 1 apart, so 0.9 begins the
        // contact here and 1.1 ends it below.
        arrow.At(0, -0.9f);
        Assert.Equal(["receptor trigger-enter arrow"], Tick());
        arrow.At(0, 0);
        Assert.Equal(["receptor trigger-stay arrow"], Tick());
        Assert.Equal(["receptor trigger-stay arrow"], Tick());
        arrow.At(0, 1.1f);
        Assert.Equal(["receptor trigger-exit arrow"], Tick());
        Assert.Empty(Tick());
    }

    /// <summary>The loss happens in the receptor's fixed step; a destroy takes effect at the end of the tick, so the pair stays once more first.</summary>
    [Theory]
    [InlineData("arrow scaled to zero", "receptor trigger-exit arrow")]
    [InlineData("arrow's parent scaled to zero", "receptor trigger-exit arrow")]
    [InlineData("arrow destroyed", "receptor trigger-stay arrow|receptor trigger-exit arrow")]
    [InlineData("arrow's parent destroyed", "receptor trigger-stay arrow|receptor trigger-exit arrow")]
    public void A_pair_that_loses_a_side_gets_its_exit_on_that_tick(string loss, string expected)
    {
        var (receptor, arrow) = Lane();
        var holder = _world.Find("holder")!;
        arrow.At(0, 0);
        Assert.Equal(["receptor trigger-enter arrow"], Tick());

        receptor.Require<Probe>().OnFixed = p =>
        {
            // The hook unhooks itself so the loss happens in one fixed step only; the second Tick
            // below must find nothing left to report.
            p.OnFixed = null;
            switch (loss)
            {
                // Zero on one axis is enough to end the pair, whether on the arrow itself or
                // inherited from its parent.
                case "arrow scaled to zero": arrow.Scaled(0, 1); break;
                case "arrow's parent scaled to zero": holder.Scaled(1, 0); break;
                case "arrow destroyed": p.World.Destroy(arrow); break;
                case "arrow's parent destroyed": p.World.Destroy(holder); break;
            }
        };
        Assert.Equal(expected, string.Join("|", Tick()));
        Assert.Empty(Tick());
    }

    [Fact]
    public void When_a_listener_is_destroyed_the_surviving_listener_gets_the_exit()
    {
        _world = Worlds.Start(ctx =>
        {
            foreach (var name in new[] { "a", "b" })
            {
                var go = ctx.Create(name);
                go.Add<Collider2D>();
                // The second Tick is the one where FixedTicks is 2, so the pair has already
                // entered when "a" destroys itself.
                go.Add(new Probe(_journal) { OnFixed = p => { if (p.FixedTicks == 2 && name == "a") p.World.Destroy(p.GameObject); } });
            }
        });
        Assert.Equal(["a trigger-enter b", "b trigger-enter a"], Tick());
        // Both sides still get their stay because the destroy waits for the end of the tick; after
        // that only "b" is left to hear the exit.
        Assert.Equal(["a trigger-stay b", "b trigger-stay a", "a destroy", "b trigger-exit a"], Tick());
        Assert.Empty(Tick());
    }

    [Fact]
    public void Callbacks_run_after_every_fixed_step_of_the_tick_in_a_fixed_order_on_both_sides()
    {
        _world = Worlds.Start(ctx =>
        {
            foreach (var name in new[] { "a", "b", "c" })
            {
                var go = ctx.Create(name);
                go.Add<Collider2D>();
                // "c" has a collider but no probe, so it shows up only as the other side of a pair
                // and logs nothing itself.
                if (name != "c") go.Add(new Probe(_journal) { LogTicks = true });
            }
        });
        _journal.Clear();
        _world.Step(GameTime.FixedDeltaTime);

        // Pairs come in creation order (a-b, a-c, b-c), and both sides of one pair are told before
        // the next pair, which is why "b" hears of "a" before "a" hears of "c".
        Assert.Equal(
        [
            "a fixed", "b fixed",
            "a trigger-enter b", "b trigger-enter a", "a trigger-enter c", "b trigger-enter c",
            "a frame", "b frame",
        ], _journal.Lines);
    }

    [Fact]
    public void The_other_side_is_handed_over_with_its_tag_and_a_destroy_from_a_callback_waits_for_the_end_of_the_tick()
    {
        var (receptor, arrow) = Lane();
        var tags = new List<string>();
        var probe = receptor.Require<Probe>();
        probe.OnEnter = (p, other) =>
        {
            tags.Add(other.Tag);
            p.World.Destroy(other.GameObject);
            tags.Add(other.GameObject.IsDestroyed ? "destroyed at once" : "still there");
        };
        arrow.At(0, 0);
        // No stay comes between the two: the pair begins and loses its arrow within the same tick.
        Assert.Equal(["receptor trigger-enter arrow", "receptor trigger-exit arrow"], Tick());
        Assert.Equal(["Arrow_Left_2", "still there"], tags);
        Assert.True(arrow.IsDestroyed);
    }
}
