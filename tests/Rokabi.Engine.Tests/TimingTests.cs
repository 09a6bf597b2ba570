using System.Numerics;

namespace Rokabi.Engine.Tests;

/// <summary>Input, timers and drawing at their own times, whatever the frame rate; game time that follows the song.</summary>
public class TimingTests
{
    /// <summary>
    /// Key presses at odd times, run at a frame rate: each tick up to 0.5 s with whether the key was down then,
    /// and the press times the frames saw.
    /// </summary>
    private static (List<string> Ticks, List<string> Presses) KeysAmongTicks(double frame)
    {
        var ticks = new List<string>();
        var presses = new List<string>();
        Probe? probe = null;
        var world = Worlds.Start(ctx => probe = ctx.Create("p").Add(new Probe(new Journal())));
        probe!.OnFixed = p =>
        {
            if (p.World.Time.FixedTime <= 0.5) ticks.Add($"{p.World.Time.FixedTime:0.000} {(p.World.Input.GetKey(Key.A) ? "down" : "up")}");
        };
        probe.OnFrame = p =>
        {
            if (p.World.Input.GetKeyDown(Key.A)) presses.Add($"{p.World.Input.KeyDownTime(Key.A):0.000}");
        };
        var runner = new HeadlessRunner(world, InputScript.Parse("0.013 key a down\n0.047 key a up\n0.101 key a down\n0.4 key a up\n"), frame);
        runner.RunUntil(0.55);
        return (ticks, presses);
    }

    [Fact]
    public void A_key_is_seen_at_its_own_time_among_the_fixed_ticks_at_any_frame_rate()
    {
        var fine = KeysAmongTicks(1.0 / 360);
        Assert.Equal(["0.013", "0.101"], fine.Presses);
        Assert.Equal(["0.020 down", "0.040 down", "0.060 up"], fine.Ticks.Take(3));
        foreach (double frame in new[] { 1.0 / 30, 1.0 / 60, 1.0 / 144, 0.25 })
        {
            var coarse = KeysAmongTicks(frame);
            Assert.Equal(fine.Ticks, coarse.Ticks);
            // A frame sees the latest of the presses it holds (a quarter-second frame holds both).
            Assert.Equal(frame < 0.1 ? fine.Presses : ["0.101"], coarse.Presses);
        }
    }

    [Fact]
    public void A_press_with_a_time_comes_before_the_ticks_after_it_and_one_without_after_the_frames_ticks()
    {
        var journal = new Journal();
        var world = Worlds.Start(ctx =>
        {
            var button = ctx.Create("button", ctx.ScreenCanvas()).Sized(100, 100);
            button.Add<UiImage>();
            button.Add(new Probe(journal) { LogTicks = true });
        });
        world.Step(0);
        journal.Clear();
        var px = Worlds.Pixel(0, 0);
        // A press 25 ms into a 50 ms frame, between its two ticks; its release as a window reads it, at the frame's end.
        world.Input.QueuePointerDown(px.X, px.Y, world.Time.UnscaledTime + 0.025);
        world.Input.QueuePointerUp(px.X, px.Y);
        world.Step(0.05);

        Assert.Equal(["button fixed", "button enter held", "button down", "button fixed", "button up", "button click", "button exit", "button frame"], journal.Lines);
    }

    [Fact]
    public void A_timer_stands_for_the_time_it_fell_due_at()
    {
        var due = new List<double>();
        var world = Worlds.Start(ctx => ctx.Create("a").Add(new TimedProbe(due)));
        world.Step(0.3);
        Assert.Equal([0.1, 0.2], due.Select(d => Math.Round(d, 6)));
        Assert.Equal(world.Time.Time, world.Time.EventTime);
    }

    private sealed class TimedProbe(List<double> due) : Behaviour
    {
        public override void Start() => InvokeRepeating(nameof(Ring), 0.1f, 0.1f);
        public void Ring() => due.Add(Time.EventTime);
    }

    [Theory]
    [InlineData(0.25f, 0.005)]
    [InlineData(0.75f, 0.015)]
    public void A_smooth_object_is_drawn_where_its_motion_carries_it_between_ticks(float fraction, double extra)
    {
        GameObject? mover = null;
        var world = Worlds.Start(ctx =>
        {
            ctx.Create("Camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 3.6f });
            mover = ctx.Create("mover");
            mover.Add(new SpriteDisplay { Sprite = new Sprite("dot", 10, 10) });
            mover.Add(new Rising());
        });
        mover!.Transform.Smooth = true;
        world.Step(0.04);
        Assert.Equal(2, mover.Transform.LocalPosition.Y);
        world.Step(extra);
        Assert.Equal(fraction, world.Time.TickFraction, 3);
        Assert.Equal(2 + fraction, world.DrawnPosition(mover.Transform).Y, 3);
        world.BuildDrawList();
        Assert.True(world.TryGetScreenRect(mover, out var drawn));
        Assert.Equal(360 - (2 + fraction) * 100, drawn.Y + drawn.Height / 2, 1);

        // Moved outside a tick (placed anew): drawn where it was put, not carried on.
        mover.Transform.LocalPosition = new Vector3(0, -1, 0);
        Assert.Equal(-1, world.DrawnPosition(mover.Transform).Y);
    }

    private sealed class Rising : Behaviour
    {
        public override void FixedUpdate() => Transform.LocalPosition += new Vector3(0, 1, 0);
    }

    /// <summary>A device whose sound runs on a clock of its own: <see cref="Rate"/> seconds of clip per real second.</summary>
    private sealed class ClockDevice(double rate) : IAudioDevice
    {
        public double Rate = rate;
        private double _position = double.NaN;
        public int CreateVoice() => 0;
        public void ReleaseVoice(int voice) { }
        public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, double from) => _position = from;
        public void Stop(int voice) => _position = double.NaN;
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
        public void SetLoop(int voice, bool loop) { }
        public bool IsPlaying(int voice) => !double.IsNaN(_position);
        public bool TryGetPosition(int voice, out double seconds) => !double.IsNaN(seconds = _position);
        public void Prepare(AudioClip clip) { }
        public void Update(double realSeconds) { if (!double.IsNaN(_position)) _position += realSeconds * Rate; }
    }

    private static (World World, AudioSource Song) SongWorld(IAudioDevice device)
    {
        AudioSource? song = null;
        var world = new World(new WorldOptions
        {
            Scenes = [new SceneDefinition("s", ctx => song = ctx.Create("music").Add(new AudioSource()))],
            Audio = device,
        });
        world.Begin(0);
        song!.Clip = new AudioClip("song", () => new AudioData(10, 1, new float[10]), knownDuration: 300);
        song.Play();
        return (world, song);
    }

    [Theory]
    [InlineData(1.0, 1.0, true)]    // the game thread stalls for a second while the sound plays on
    [InlineData(1.0, 0.0, true)]    // a steady sound card and no stall: nothing to catch up
    [InlineData(1.01, 0.0, true)]   // a sound card whose clock runs 1 % fast
    [InlineData(0.99, 1.0, true)]
    [InlineData(1.0, 1.0, false)]   // not followed: the stall leaves the lanes behind the song
    public void Game_time_following_the_song_stays_within_5_ms_of_what_is_heard(double rate, double stall, bool follow)
    {
        var device = new ClockDevice(rate);
        var (world, song) = SongWorld(device);
        if (follow) world.FollowSongClock(song);
        for (int i = 0; i < 360 * 20; i++) world.Step(1.0 / 360);
        if (stall > 0) world.Step(stall);
        for (int i = 0; i < 360 * 20; i++) world.Step(1.0 / 360);

        Assert.True(song.TryGetHeardTime(out double heard));
        double gap = Math.Abs(heard - world.Time.Time);
        if (follow) Assert.InRange(gap, 0, 0.005);
        else Assert.True(gap > 0.5, $"gap {gap}");
    }

    [Theory]
    [InlineData(0.0, "stands still")]           // a device that plays nothing
    [InlineData(50.0, "faster than real time")] // a device with no clock, drained as fast as it is fed
    public void A_device_that_is_no_clock_is_let_go_and_the_game_keeps_its_own(double rate, string why)
    {
        var log = new MemoryLog();
        AudioSource? song = null;
        var world = new World(new WorldOptions
        {
            Scenes = [new SceneDefinition("s", ctx => song = ctx.Create("music").Add(new AudioSource()))],
            Audio = new ClockDevice(rate),
            Log = log,
        });
        world.Begin(0);
        song!.Clip = new AudioClip("song", () => new AudioData(10, 1, new float[10]), knownDuration: 3000);
        song.Play();
        world.FollowSongClock(song);
        for (int i = 0; i < 360 * 5; i++) world.Step(1.0 / 360);

        Assert.InRange(world.Time.Time, 4.5, 5.5);
        Assert.Single(log.Lines, l => l.Contains(why));
    }

    [Fact]
    public void A_paused_song_and_game_time_stopped_with_it_stay_together()
    {
        var (world, song) = SongWorld(new RecordingAudioDevice(() => 0));
        world.FollowSongClock(song);
        world.Step(1);
        song.Pause();
        world.Time.TimeScale = 0;
        for (int i = 0; i < 100; i++) world.Step(0.02);
        world.Time.TimeScale = 1;
        song.UnPause();
        for (int i = 0; i < 100; i++) world.Step(0.02);

        Assert.True(song.TryGetHeardTime(out double heard));
        Assert.Equal(world.Time.Time, heard, 6);
    }
}
