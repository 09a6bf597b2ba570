/*
 * Checks when an AudioSource counts as playing and which calls the recording device notes, without
 * needing real sound. Speaker starts a world with one source on a one-second clip, and Run moves
 * time on in steps of 0.05 s. Most expectations follow from comparing the time played with the
 * length of the clip.
 */
namespace Rokabi.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// 8000 samples at 8000 Hz last one second, in agreement with the stated duration.
    /// </summary>
    private static readonly AudioClip OneSecond = new("Beep", () => new AudioData(8000, 1, new float[8000]), knownDuration: 1.0);

    private static (World World, AudioSource Source, RecordingAudioDevice Device) Speaker()
    {
        var world = Worlds.Start(ctx => ctx.Create("speaker").Add(new AudioSource { Clip = OneSecond, Volume = 0.5f }));
        return (world, world.Find("speaker")!.Require<AudioSource>(), (RecordingAudioDevice)world.Audio);
    }

    private static void Run(World world, double seconds)
    {
        // Rounding keeps the count exact: a quotient a hair above a whole number would otherwise
        // add a step. 0.75 s gives 15 steps.
        for (int i = 0; i < Math.Round(seconds / 0.05); i++) world.Step(0.05);
    }

    [Fact]
    public void A_source_plays_on_wall_clock_time_even_at_time_scale_zero_and_play_starts_again_from_the_start()
    {
        var (world, source, _) = Speaker();
        world.Time.TimeScale = 0;
        source.Play();
        Run(world, 0.75);
        source.Play();
        Run(world, 0.9);
        // Had the second Play carried on from 0.75, the clip would have ended by now. Started
        // afresh it stands at 0.9, and the next 0.15 takes it past its end.
        Assert.True(source.IsPlaying);
        Run(world, 0.15);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        Run(world, 2.5);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Only_a_pause_holds_a_source_and_resuming_goes_on_from_where_it_was()
    {
        var (world, source, _) = Speaker();
        source.Play();
        Run(world, 0.5);
        source.Pause();
        // The pause lasts three clip lengths, yet afterwards 0.5 + 0.45 = 0.95 is still inside the
        // clip and only the last 0.1 ends it.
        Run(world, 3);
        Assert.False(source.IsPlaying);
        source.UnPause();
        Run(world, 0.45);
        Assert.True(source.IsPlaying);
        Run(world, 0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_recording_device_notes_every_call_with_the_game_time_and_a_destroyed_source_lets_its_voice_go()
    {
        var (world, source, device) = Speaker();
        device.RecordsCalls = true;
        Run(world, 1);
        source.Play();
        world.Time.TimeScale = 0.5f;
        Run(world, 1);
        source.Volume = 2; // clamped to 1
        source.Stop();
        world.Destroy(source.GameObject);
        world.Step(0.05);

        // Game time runs at half speed after Play: 1 + 1 x 0.5 = 1.5, then one step of 0.05 adds
        // 0.025. Rounding removes the error gathered over many steps.
        Assert.Equal(
        [
            (1.0, AudioOp.Play, "Beep", 0.5f),
            (1.5, AudioOp.Volume, "Beep", 1f),
            (1.5, AudioOp.Stop, "Beep", 1f),
            (1.525, AudioOp.Release, "Beep", 1f), // the destroy lands at the end of the next frame
        ], device.Events.Select(e => (Math.Round(e.GameTime, 6), e.Op, e.Clip, e.Volume)));
    }

    [Fact]
    public void Unless_asked_to_record_the_silent_device_keeps_no_calls_but_still_tracks_its_voices()
    {
        var (world, source, device) = Speaker();
        source.Play();
        // The volume alternates between 0 and 1, so each assignment is a real change that a
        // recording device would have to note.
        for (int i = 0; i < 10_000; i++) source.Volume = i % 2;
        Run(world, 0.5);
        Assert.True(source.IsPlaying);
        Run(world, 0.6);

        Assert.False(source.IsPlaying);
        Assert.Empty(device.Events);
    }

    [Fact]
    public void The_recording_device_never_renders_a_clip_to_learn_its_length()
    {
        // The factory throws, so rendering the clip would fail the test. With no known duration
        // the source has no end to reach and plays until it is stopped.
        var song = new AudioClip("Song", () => throw new InvalidOperationException("rendered on the game thread"));
        var world = Worlds.Start(ctx => ctx.Create("speaker").Add(new AudioSource { Clip = song }));
        var source = world.Find("speaker")!.Require<AudioSource>();
        source.Play();
        Run(world, 2);
        Assert.False(song.IsReady);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }
}
