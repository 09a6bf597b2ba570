/*
 * Pins down the order and timing of what a world runs: wake-ups, starts, fixed ticks, timers,
 * routines and frames. Probes write their callbacks to the shared journal, and the tests step the
 * world by chosen amounts and compare the journal or the clock with exact expectations. World
 * start already runs the wake-ups and starts of the scene's objects, so tests that look only at
 * later events clear the journal after it. A fixed tick is 0.02 s of game time.
 */
using System.Collections;

namespace Rokabi.Engine.Tests;

public class FrameOrderTests
{
    private readonly Journal _journal = new();

    /// <summary>
    /// Ticks and frames are logged as well, so the journal shows the full order and not just the
    /// lifecycle calls.
    /// </summary>
    private Probe AddProbe(SceneContext ctx, string name, GameObject? parent = null) =>
        ctx.Create(name, parent).Add(new Probe(_journal) { LogTicks = true });

    [Fact]
    public void Wake_ups_run_before_starts_declared_starts_first_then_hierarchy_order_all_before_the_first_tick()
    {
        var world = Worlds.Start(ctx =>
        {
            var a = AddProbe(ctx, "a");
            AddProbe(ctx, "a.child", a.GameObject);
            var c = AddProbe(ctx, "c");
            var d = AddProbe(ctx, "d");
            // Named in reverse of their creation order, so the expected starts (d, c, then a and
            // a.child) differ from hierarchy order. Wake-ups, ticks and frames keep hierarchy
            // order.
            ctx.StartsFirst(d, c);
        });
        world.Step(GameTime.FixedDeltaTime);

        Assert.Equal(
        [
            "a awake", "a.child awake", "c awake", "d awake",
            "d start", "c start", "a start", "a.child start",
            "a fixed", "a.child fixed", "c fixed", "d fixed",
            "a frame", "a.child frame", "c frame", "d frame",
        ], _journal.Lines);
    }

    [Fact]
    public void An_object_made_during_play_wakes_and_starts_before_its_first_tick_and_frame()
    {
        var world = Worlds.Start(ctx =>
        {
            var spawner = ctx.Create("spawner").Add(new Probe(_journal));
            // The spawner's own ticks are not logged, so after the clear only the late object
            // writes lines. It is made during the first of two steps, and the single fixed and
            // frame lines show that it joins ticks and frames from the second step.
            spawner.OnFixed = p =>
            {
                if (p.FixedTicks == 1) p.World.Create("late").Add(new Probe(_journal) { LogTicks = true });
            };
        });
        _journal.Clear();
        world.Ticks(2);

        Assert.Equal(["late awake", "late start", "late fixed", "late frame"], _journal.Lines);
    }

    [Fact]
    public void Fixed_ticks_run_before_timers_and_a_long_frame_fires_a_timer_several_times()
    {
        var world = Worlds.Start(ctx => ctx.Create("a").Add(new Probe(_journal) { OnStart = p => p.Repeat(nameof(Probe.Tick), 0.01f, 0.02f) }));
        _journal.Clear();
        world.Step(0.1);

        // Five ticks, then the timers due at 0.01, 0.03, 0.05, 0.07 and 0.09, all after every tick of the frame.
        Assert.Equal(Enumerable.Repeat("a timer after 5 ticks", 5), _journal.Lines);
        // Game time reaches 0.12 here, which passes the next due time, 0.11, once.
        world.Step(0.02);
        Assert.Equal("a timer after 6 ticks", _journal.Lines[^1]);
    }

    [Fact]
    public void Time_scale_zero_stops_ticks_timers_and_waits_but_not_frames_or_pointer_events()
    {
        Probe? probe = null;
        var world = Worlds.Start(ctx =>
        {
            var canvas = ctx.ScreenCanvas();
            var button = ctx.Create("button", canvas).Sized(100, 100);
            button.Add<UiImage>();
            probe = button.Add(new Probe(_journal));
            probe.OnStart = p =>
            {
                p.Repeat(nameof(Probe.Tick), 0.02f, 0.02f);
                p.Run(Waits(_journal, Wait.For(0.03)));
            };
        });
        // Brings game time to 0.02, so the wait of 0.03 s is still pending when time is stopped.
        // Lines from this step are dropped by the clear.
        world.Ticks(1);
        _journal.Clear();
        int ticksBefore = probe!.FixedTicks, framesBefore = probe.Frames;
        double timeBefore = world.Time.Time;

        world.Time.TimeScale = 0;
        world.Press(Worlds.Pixel(0, 0));
        world.Release(Worlds.Pixel(0, 0));
        // These frames add up to 2 s of real time, far beyond both due times, so a timer or wait
        // that ignored the time scale would show in the journal.
        for (int i = 0; i < 100; i++) world.Step(0.02);

        Assert.Equal(ticksBefore, probe.FixedTicks);
        Assert.Equal(framesBefore + 100, probe.Frames);
        Assert.Equal(timeBefore, world.Time.Time);
        Assert.Equal(["button enter held", "button down", "button up", "button click", "button exit"], _journal.Lines);

        _journal.Clear();
        world.Time.TimeScale = 1;
        world.Step(0.02);
        // Game time resumes where it stopped: one tick, then in due order the wait (due at 0.03) and the timer (0.04).
        Assert.Equal(ticksBefore + 1, probe.FixedTicks);
        Assert.Equal(["routine after 0.03 s", "button timer after 2 ticks"], _journal.Lines);
    }

    /// <summary>
    /// Writes a line as each wait ends. Nothing is logged before the first wait, so a routine that
    /// is stopped during it leaves no trace.
    /// </summary>
    private static IEnumerator Waits(Journal journal, params Wait[] waits)
    {
        foreach (var wait in waits)
        {
            yield return wait;
            journal.Add($"routine after {wait.Seconds} s");
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_resumes_when_each_wait_is_over()
    {
        var times = new List<double>();
        IEnumerator Routine(World w)
        {
            times.Add(w.Time.Time);
            yield return Wait.For(0.1);
            times.Add(w.Time.Time);
            yield return null;
            times.Add(w.Time.Time);
            yield return Wait.For(0.05);
            times.Add(w.Time.Time);
        }
        var world = Worlds.Start(ctx => ctx.Create("a").Add(new Probe(_journal)));
        var probe = world.Find("a")!.Require<Probe>();
        world.Ticks(1);
        probe.Run(Routine(world));
        // Run has already executed the routine up to its first wait, without a step in between.
        Assert.Single(times);

        world.Ticks(12);

        // Started at 0.02, the routine waits 0.1 s until 0.12, and yielding null resumes it in the
        // next frame, at 0.14. The last wait is due at 0.19, between frames, so it ends in the
        // frame that reaches 0.20.
        var expected = new[] { 0.02, 0.12, 0.14, 0.20 };
        Assert.Equal(expected.Length, times.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], times[i], 6);
    }

    [Fact]
    public void A_routine_ends_with_its_object_and_cancelling_timers_leaves_routines_running()
    {
        var world = Worlds.Start(ctx =>
        {
            ctx.Create("kept").Add(new Probe(_journal) { OnStart = p => { p.Repeat(nameof(Probe.Tick), 0.02f, 0.02f); p.Run(Waits(_journal, Wait.For(0.1))); } });
            ctx.Create("gone").Add(new Probe(_journal) { OnStart = p => p.Run(Waits(_journal, Wait.For(0.1))) });
        });
        // The start callbacks have run by now, so both the repeating timer and the routine of
        // "kept" exist when its timers are cancelled.
        world.Find("kept")!.Require<Probe>().StopTimers();
        world.Destroy(world.Find("gone")!);
        // A frame of zero length gives the destruction a chance to complete without moving game
        // time, so that the destroy line is cleared and not counted below.
        world.Step(0);
        _journal.Clear();
        world.Ticks(10);

        Assert.Equal(["routine after 0.1 s"], _journal.Lines);
    }

    [Fact]
    public void Ticks_keep_pace_with_game_time_over_a_long_run_and_only_a_stalled_frame_is_clamped()
    {
        var log = new MemoryLog();
        var world = new World(new WorldOptions { Scenes = [new SceneDefinition("s", _ => { })], Log = log });
        world.Begin(0);
        // 75,600 frames of 1/360 s make 210 s, or 10,500 ticks of 0.02 s. The step is not a whole
        // fraction of a tick, so rounding errors that pile up would show as a lost or extra tick.
        for (int i = 0; i < 210 * 360; i++) world.Step(1.0 / 360);
        Assert.Equal(10500, world.Time.FixedTicks);
        Assert.Equal(210, world.Time.Time, 6);
        Assert.Empty(log.Lines);

        // The 0.25 s frame counts in full, while the 3 s frame is cut to 0.25 s. Together they add
        // 0.5 s and 25 ticks, and only the second one logs a line.
        world.Step(0.25);
        world.Step(3.0);
        Assert.Equal(210.5, world.Time.Time, 6);
        Assert.Equal(10525, world.Time.FixedTicks);
        Assert.Contains(log.Lines, l => l.Contains("clamped"));
        Assert.Single(log.Lines);
    }
}
