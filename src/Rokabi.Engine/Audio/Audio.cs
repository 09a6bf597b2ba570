using System.Runtime.InteropServices;

namespace Rokabi.Engine;

/// <summary>Decoded sound: interleaved float samples.</summary>
public sealed record AudioData(int SampleRate, int Channels, float[] Samples)
{
    public double Duration => Samples.Length / (double)(SampleRate * Channels);
}

/// <summary>
/// A named sound. Its samples are made on demand (synthesised by content) and kept; <see cref="Prepare"/>
/// starts that work on a pool thread so a scene can warm its clips without stalling a frame.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<AudioData> _data;
    private readonly double? _knownDuration;
    private Task? _preparing;

    public AudioClip(string name, Func<AudioData> render, double? knownDuration = null)
    {
        Name = name;
        _data = new Lazy<AudioData>(render, LazyThreadSafetyMode.ExecutionAndPublication);
        _knownDuration = knownDuration;
    }

    public string Name { get; }
    /// <summary>
    /// A large clip (a level's song) that hosts make only when a scene asks for it through
    /// <see cref="IAudioDevice.Prepare"/> or plays it, rather than warming it with every other clip a scene holds.
    /// </summary>
    public bool OnDemand { get; init; }
    /// <summary>A player's song: the file a host may render it from in its own way (else the clip renders itself).</summary>
    public SongFileSource? SongFile { get; init; }
    public bool IsReady => _data.IsValueCreated;
    /// <summary>The samples; renders them on the calling thread if they are not ready yet.</summary>
    public AudioData Data => _data.Value;
    /// <summary>Length in seconds, known without rendering when content gave it.</summary>
    public double Duration => _knownDuration ?? Data.Duration;

    /// <summary>The length when it is known without rendering on the calling thread.</summary>
    public bool TryGetDuration(out double seconds)
    {
        seconds = _knownDuration ?? (IsReady ? Data.Duration : 0);
        return _knownDuration.HasValue || IsReady;
    }
    public object? DeviceData { get; set; }

    public Task Prepare() => _preparing ??= IsReady ? Task.CompletedTask : Task.Run(() => _ = _data.Value);

    public override string ToString() => Name;
}

/// <summary>The sound output of a host. Sources play on wall-clock time; only an explicit pause stops one.</summary>
public interface IAudioDevice
{
    int CreateVoice();
    void ReleaseVoice(int voice);
    /// <summary>
    /// Plays a clip from <paramref name="from"/> seconds into it; a negative value starts it that many seconds
    /// later (on the device's clock, so the wait pauses with the voice). Short clips always start at their start.
    /// </summary>
    void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, double from);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    bool IsPlaying(int voice);
    /// <summary>
    /// Where in its clip a playing voice is heard now, in seconds of the clip (the device's output delay allowed
    /// for); false when it is not playing, still waiting to start, or the device cannot tell.
    /// </summary>
    bool TryGetPosition(int voice, out double seconds);
    /// <summary>Starts making a clip's sound ahead of its first play, off the game thread (a device that plays nothing ignores it).</summary>
    void Prepare(AudioClip clip);
    /// <summary>Advances the device by one frame of real time (streams, voice ends).</summary>
    void Update(double realSeconds);
    /// <summary>How much of a prepared clip's sound is made, 0 to 1; 1 when it is ready or there is nothing to make.</summary>
    double Readiness(AudioClip clip) => 1;
    /// <summary>Stops making a clip's sound that is no longer wanted; preparing it again starts over.</summary>
    void CancelPrepare(AudioClip clip) { }
}

/// <summary>An audio source on a scene object: clip, volume, pitch, loop; play, pause, resume, stop.</summary>
public sealed class AudioSource : Component
{
    private int _voice = -1;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private AudioClip? _played;
    private double _playedAt, _playedFrom, _pausedAt = double.NaN;

    public AudioClip? Clip { get; set; }

    private int Voice => _voice >= 0 ? _voice : _voice = World.Audio.CreateVoice();

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); if (_voice >= 0) World.Audio.SetVolume(_voice, _volume); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; if (_voice >= 0) World.Audio.SetPitch(_voice, value); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice >= 0) World.Audio.SetLoop(_voice, value); }
    }

    public bool IsPlaying => _voice >= 0 && World.Audio.IsPlaying(_voice);

    /// <summary>Plays the clip from its start (a source with no clip stays silent).</summary>
    public void Play() => PlayFrom(0);

    /// <summary>
    /// Plays the clip from <paramref name="seconds"/> into it, or, when negative, that many seconds from now. "Now"
    /// is the time the calling event stands for (<see cref="GameTime.EventTime"/>): a timer that runs late in its
    /// frame starts a long clip as far in as it would be had it started on time.
    /// </summary>
    public void PlayFrom(double seconds)
    {
        if (Clip is null) return;
        var time = World.Time;
        double late = Math.Max(0, time.Time - time.EventTime);
        (_played, _playedAt, _playedFrom, _pausedAt) = (Clip, time.EventTime, seconds, double.NaN);
        World.Audio.Play(Voice, Clip, _volume, _pitch, _loop, seconds + late * _pitch);
    }

    public void Stop() { if (_voice >= 0) World.Audio.Stop(_voice); _played = null; }

    public void Pause()
    {
        if (_voice < 0) return;
        World.Audio.Pause(_voice);
        if (double.IsNaN(_pausedAt)) _pausedAt = World.Time.Time;
    }

    public void UnPause()
    {
        if (_voice < 0) return;
        World.Audio.Resume(_voice);
        // Game time that passed while paused did not pass in the clip.
        if (!double.IsNaN(_pausedAt)) _playedAt += World.Time.Time - _pausedAt;
        _pausedAt = double.NaN;
    }

    /// <summary>
    /// The game time the clip's sound stands for now: its start time plus how far in it is heard. False when it
    /// is not playing the clip it was last started with, loops, or the device cannot tell.
    /// </summary>
    public bool TryGetHeardTime(out double gameTime)
    {
        gameTime = 0;
        if (_voice < 0 || _played is null || _played != Clip || _loop || _pitch <= 0 || !double.IsNaN(_pausedAt)) return false;
        if (!World.Audio.TryGetPosition(_voice, out double position)) return false;
        gameTime = _playedAt + (position - _playedFrom) / _pitch;
        return true;
    }

    internal override void OnRemoved()
    {
        if (_voice >= 0) World.Audio.ReleaseVoice(_voice);
        _voice = -1;
    }
}

public enum AudioOp { Play, Stop, Pause, Resume, Volume, Pitch, Loop, Release }

/// <summary>One call heard by the recording device, with the game time it came at (and, for a play, where in the clip it starts).</summary>
public readonly record struct AudioEvent(double GameTime, int Voice, AudioOp Op, string? Clip, float Volume, float Pitch, bool Loop, double From = 0);

/// <summary>
/// The silent device (headless runs, and a window without a sound device): plays nothing and tracks which
/// voices are playing from the clips' durations on the host's real clock. It never renders a clip: one whose
/// length is not known yet plays until it is stopped. Tests turn on <see cref="RecordsCalls"/> to read every
/// call with its game time; left off, the device keeps only each voice's state, so a long silent session
/// runs in constant memory.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>A voice's state, kept in place in the list: making a voice in play allocates nothing.</summary>
    private struct VoiceState
    {
        public AudioClip? Clip;
        public float Volume, Pitch;
        public bool Live, Loop, Playing, Paused;
        public double Position;
    }

    /// <summary>Room for the audio sources of a scene, so the first sound of each does not grow the list.</summary>
    private readonly List<VoiceState> _voices = new(64);
    private readonly List<AudioEvent> _events = new();
    private readonly Func<double> _gameTime;

    public RecordingAudioDevice(Func<double> gameTime) => _gameTime = gameTime;

    /// <summary>Keep every call in <see cref="Events"/>; off by default.</summary>
    public bool RecordsCalls { get; set; }

    public IReadOnlyList<AudioEvent> Events => _events;

    public int CreateVoice()
    {
        _voices.Add(new VoiceState { Live = true, Volume = 1, Pitch = 1 });
        return _voices.Count - 1;
    }

    public void ReleaseVoice(int voice)
    {
        Record(voice, AudioOp.Release);
        Slot(voice) = default;
    }

    private ref VoiceState Slot(int voice) => ref CollectionsMarshal.AsSpan(_voices)[voice];

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, double from)
    {
        ref var v = ref Slot(voice);
        if (!v.Live) return;
        v.Clip = clip; v.Volume = volume; v.Pitch = pitch; v.Loop = loop;
        v.Playing = true; v.Paused = false; v.Position = from;
        Record(voice, AudioOp.Play, from);
    }

    // Each call changes the voice's state in place (no closures: the menu sets volumes every tick).
    public void Stop(int voice) { ref var v = ref Slot(voice); if (v.Live) { v.Playing = false; v.Paused = false; Record(voice, AudioOp.Stop); } }
    public void Pause(int voice) { ref var v = ref Slot(voice); if (v.Live) { if (v.Playing) v.Paused = true; Record(voice, AudioOp.Pause); } }
    public void Resume(int voice) { ref var v = ref Slot(voice); if (v.Live) { v.Paused = false; Record(voice, AudioOp.Resume); } }
    public void SetVolume(int voice, float volume) { ref var v = ref Slot(voice); if (v.Live) { v.Volume = volume; Record(voice, AudioOp.Volume); } }
    public void SetPitch(int voice, float pitch) { ref var v = ref Slot(voice); if (v.Live) { v.Pitch = pitch; Record(voice, AudioOp.Pitch); } }
    public void SetLoop(int voice, bool loop) { ref var v = ref Slot(voice); if (v.Live) { v.Loop = loop; Record(voice, AudioOp.Loop); } }

    public bool IsPlaying(int voice) => _voices[voice] is { Live: true, Playing: true, Paused: false };

    public bool TryGetPosition(int voice, out double seconds)
    {
        var v = _voices[voice];
        seconds = v.Position;
        return v is { Live: true, Playing: true, Paused: false } && v.Position >= 0;
    }

    /// <summary>Nothing to make: this device never renders a clip.</summary>
    public void Prepare(AudioClip clip) { }

    public void Update(double realSeconds)
    {
        foreach (ref var v in CollectionsMarshal.AsSpan(_voices))
        {
            if (v is not { Live: true, Playing: true, Paused: false, Clip: not null }) continue;
            v.Position += realSeconds * v.Pitch;
            // A clip not rendered yet counts as still playing: rendering a song here would stall the frame.
            if (!v.Clip.TryGetDuration(out double length) || v.Position < length) continue;
            if (v.Loop && length > 0) v.Position %= length;
            else v.Playing = false;
        }
    }

    private void Record(int voice, AudioOp op, double from = 0)
    {
        if (!RecordsCalls) return;
        var v = _voices[voice];
        _events.Add(new AudioEvent(_gameTime(), voice, op, v.Clip?.Name, v.Volume, v.Pitch, v.Loop, from));
    }
}
