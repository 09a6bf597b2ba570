using Rokabi.Engine;

namespace Rokabi.Desktop.Tests;

public class StreamClockTests
{
    private const double Delay = 0.040;

    public static TheoryData<string, double, double> HeardPlaces => new()
    {
        // A stream started at 5 s counts as taken to there: heard an output delay later.
        { "started, before a pass", 10.000, 5.000 - Delay },
        { "started, a little later", 10.010, 5.010 - Delay },
        // A pass at 10.02 took it to 5.1: the frame taken last is heard one delay after the pass.
        { "at the pass", 10.020, 5.100 - Delay },
        { "between passes", 10.035, 5.115 - Delay },
        // No pass for long (a stall, or a stream run dry): heard up to the last frame taken, no further.
        { "long after the last pass", 12.000, 5.100 },
        { "a time before the pass (clocks read out of order)", 10.015, 5.100 - Delay },
    };

    [Theory]
    [MemberData(nameof(HeardPlaces))]
    public void The_heard_place_is_the_mixers_moved_on_with_the_clock_less_the_delay(string when, double now, double expected)
    {
        var clock = default(StreamClock);
        clock.Start(10.000, 5.000);
        if (now >= 10.020 || when.Contains("before the pass")) clock.Observe(10.020, 5.100);
        Assert.True(clock.TryHeard(now, Delay, 1, out double heard), when);
        Assert.Equal(expected, heard, 9);
    }

    [Fact]
    public void A_pass_that_takes_nothing_keeps_the_time_of_the_last_one_that_did_and_pitch_scales_the_clock()
    {
        var clock = default(StreamClock);
        clock.Start(0, 1.0);
        clock.Observe(0.02, 1.02);
        clock.Observe(0.04, 1.02);
        clock.TryHeard(0.05, Delay, 1, out double heard);
        Assert.Equal(1.02 - Delay + 0.03, heard, 9);
        clock.TryHeard(0.03, Delay, 2, out double faster);
        Assert.Equal(1.02 + (0.01 - Delay) * 2, faster, 9);
    }

    [Fact]
    public void A_stream_not_started_or_reset_tells_nothing()
    {
        var clock = default(StreamClock);
        clock.Observe(1, 2);
        Assert.False(clock.TryHeard(1, Delay, 1, out _));
        clock.Start(1, 2);
        clock.Reset();
        Assert.False(clock.TryHeard(1, Delay, 1, out _));
    }

    public static TheoryData<double, double, double, double, double?> Starts => new()
    {
        // waited (real s since its start at the frame's start), since the frame began, delay, pitch -> where it starts
        { 0, 0, 0.030, 1, 0.030 },
        { 0.010, 0.002, 0.030, 1, 0.042 },
        { 2.5, 0, 0.030, 1, 2.530 },
        { -0.020, 0.001, 0.030, 1, 0.011 },
        { -0.040, 0, 0.030, 1, null },
        { 0.010, 0, 0.030, 2, 0.080 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_stream_starts_where_it_should_be_heard_one_output_delay_from_now(double waited, double since, double delay, double pitch, double? expected)
    {
        var start = RaylibAudioDevice.StartPosition(waited, since, delay, pitch);
        Assert.Equal(expected.HasValue, start.HasValue);
        if (expected is { } e) Assert.Equal(e, start!.Value, 9);
    }
}

public class OpenedSoundDeviceTests
{
    private static OpenedSoundDevice Read(params string[] lines)
    {
        var device = new OpenedSoundDevice();
        foreach (var line in lines) device.Read(line);
        return device;
    }

    private static readonly string[] Pulse =
    [
        "AUDIO: Device initialized successfully",
        "    > Backend:       miniaudio | PulseAudio",
        "    > Format:        32-bit IEEE Floating Point -> 16-bit Signed Integer",
        "    > Channels:      2 -> 2",
        "    > Sample rate:   44100 -> 48000",
        "    > Periods size:  3600",
    ];

    [Fact]
    public void The_opening_log_gives_the_backend_the_devices_rate_and_its_buffer()
    {
        var device = Read(Pulse);
        Assert.Equal("PulseAudio", device.Backend);
        Assert.Equal(48000, device.SampleRate);
        Assert.Equal(3600, device.BufferFrames);
        Assert.Equal("ALSA", Read("    > Backend:       miniaudio / ALSA").Backend);
    }

    public static TheoryData<string, int, double> Delays => new()
    {
        // A sound server holds about two of the passes it asks for, whatever buffer is reported.
        { "PulseAudio", 900, 0.0375 },
        { "PulseAudio", 0, 0.0375 },
        // A pass larger than half the buffer would be more than the buffer.
        { "PulseAudio", 3000, 0.075 },
        // Elsewhere the whole buffer is kept filled.
        { "ALSA", 480, 0.075 },
        { "Null", 0, 0.075 },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void The_output_delay_follows_the_backend(string backend, int pass, double expected)
    {
        var device = Read("    > Backend:       miniaudio | " + backend, "    > Sample rate:   48000 -> 48000", "    > Periods size:  3600");
        Assert.Equal(expected, device.Latency(pass), 9);
    }

    [Fact]
    public void A_log_that_tells_no_buffer_or_rate_gives_miniaudios_default()
    {
        Assert.Equal(OpenedSoundDevice.DefaultLatency, Read("    > Backend:       miniaudio | PulseAudio", "    > Periods size:  3600").Latency(900));
        Assert.Equal(OpenedSoundDevice.DefaultLatency, Read("    > Sample rate:   48000 -> 48000", "    > Periods size:  nonsense").Latency(0));
    }
}

/// <summary>
/// The device itself, on miniaudio's paced Null backend: the test run makes ALSA unloadable and points
/// PulseAudio nowhere (see sound.runsettings), so no sound card or server is needed. Waits here are for
/// something that must happen, with a far deadline: a loaded machine makes them slower, not wrong.
/// </summary>
[Collection(SoundDeviceCollection.Name)]
public class RaylibAudioDeviceTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    /// <summary>A long clip of quiet noise (it streams: longer than the device keeps in memory whole).</summary>
    private static AudioClip LongClip(string name, int delayMs = 0) => new(name, () => Noise(delayMs), knownDuration: 12);

    private static AudioData Noise(int delayMs)
    {
        if (delayMs > 0) Thread.Sleep(delayMs);
        var samples = new float[44100 * 2 * 12];
        var random = new Random(1);
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() - 0.5) * 0.01f;
        return new AudioData(44100, 2, samples);
    }

    private static RaylibAudioDevice Open(TempDir dir, MemoryLog log) =>
        RaylibAudioDevice.TryOpen(log, dir.Path) ?? throw new InvalidOperationException("no sound device: " + string.Join("; ", log.Lines));

    /// <summary>Runs frames of real time until the voice is heard; returns its place then.</summary>
    private static double FramesUntilHeard(RaylibAudioDevice device, params int[] voices)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed < Deadline)
        {
            double now = clock.Elapsed.TotalSeconds;
            device.Update(now - last);
            last = now;
            if (voices.All(v => device.TryGetPosition(v, out _))) return now;
            Thread.Sleep(5);
        }
        throw new TimeoutException("the stream never started");
    }

    private static double Heard(RaylibAudioDevice device, int voice) =>
        device.TryGetPosition(voice, out double seconds) ? seconds : throw new InvalidOperationException("not heard");

    [Fact]
    public void A_stream_plays_on_while_the_game_thread_makes_no_frames()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using var device = Open(dir, log);
        int voice = device.CreateVoice();
        device.Play(voice, LongClip("long"), 1, 1, loop: false, from: 0);
        FramesUntilHeard(device, voice);

        // No Update from here on: raylib's own buffers hold a fifteenth of a second, so without a feeder of
        // its own the stream would run dry and its place stop there.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Heard(device, voice) < 1.0 && clock.Elapsed < Deadline) Thread.Sleep(20);
        Assert.True(Heard(device, voice) >= 1.0, $"the stream stopped at {Heard(device, voice):0.000} s");
    }

    [Fact]
    public void A_vocal_whose_data_came_late_starts_with_its_music_and_is_put_back_when_it_parts()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using var device = Open(dir, log);
        int music = device.CreateVoice(), vocal = device.CreateVoice();
        device.Update(0);
        // Asked together, from the same place; the vocal's data is ready a good while after the music's.
        device.Play(music, LongClip("music"), 1, 1, loop: false, from: 0.25);
        device.Play(vocal, LongClip("vocal", delayMs: 400), 1, 1, loop: false, from: 0.25);
        FramesUntilHeard(device, music, vocal);
        Assert.InRange(Heard(device, vocal) - Heard(device, music), -0.003, 0.003);

        // The vocal alone is held back a while: the next frames put it back where the music is.
        device.Pause(vocal);
        Thread.Sleep(150);
        device.Resume(vocal);
        FramesUntilHeard(device, vocal);
        Assert.InRange(Heard(device, vocal) - Heard(device, music), -0.003, 0.003);
        Assert.Contains(log.Lines, line => line.StartsWith("sound vocal was -", StringComparison.Ordinal) && line.EndsWith("from music: put back with it", StringComparison.Ordinal));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundDeviceCollection
{
    /// <summary>raylib has one sound device per process: its tests run one at a time.</summary>
    public const string Name = "sound device";
}
