using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rokabi.Engine;

namespace Rokabi.Desktop;

/// <summary>
/// Sound through raylib. Short clips become one <see cref="Sound"/> each, played through an alias per voice;
/// long clips stream from a WAV. Songs made on demand stream from their file in the song cache, which a child
/// process renders when it is missing; other long clips, and songs whose cached render failed, stream from a
/// WAV in memory. Clip data is made off the game thread: a voice asked to play a clip that is not ready
/// starts as soon as its data is, where the clip would be by then.
/// <para>Streams are fed by a thread of the device's own every few milliseconds, whatever the frame rate; every
/// raylib call on a stream, from that thread or the game's, holds <see cref="_streams"/>. The mixer's callback
/// notes the time of each mixing pass, and the feeding thread how far the passes have taken each stream
/// (<see cref="StreamClock"/>), so a stream's heard place is known between frames, the device's output delay
/// allowed for. Songs start that delay further in, so they are heard where they should be. A long clip asked to
/// play at the same moment and from the same place as another (a song's vocal with its music) is kept with that
/// one: it starts where the first one's mixing is and is put back there should the two ever part.</para>
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this stream instead of being decoded whole into memory.</summary>
    public const double StreamAbove = 10;
    /// <summary>How often the feeding thread tops up the streams: far inside a stream's two buffers of 1/30 s each.</summary>
    private const int FeedMilliseconds = 4;
    /// <summary>How far a kept-together stream may part from the one it keeps with before it is put back.</summary>
    internal const double TogetherWithin = 0.004;

    private readonly List<Voice?> _voices = new();
    private readonly Stack<int> _free = new();
    /// <summary>Voices made at scene load for the scene's audio sources, so a source's first sound in play allocates nothing.</summary>
    private readonly Stack<Voice> _spare = new();
    private readonly List<ClipAsset> _assets = new();
    private readonly ComponentFields _clipFields = new(typeof(AudioClip), typeof(AudioClip[]));

    private readonly ILog _log;
    private readonly SongCache _songs;
    private readonly OpenedSoundDevice _opened;
    /// <summary>Held for every raylib call on a stream and for the streams' clocks: the feeding thread and the game thread never touch a stream at once.</summary>
    private readonly Lock _streams = new();
    /// <summary>The started, unpaused streams the feeding thread tops up (under <see cref="_streams"/>).</summary>
    private readonly List<Voice> _fed = new(8);
    private readonly Thread _feeder;
    private volatile bool _closing;
    /// <summary>Device time of the current frame's start (<see cref="Update"/>), and the number of that frame.</summary>
    private double _frameStart;
    private long _frame;
    private bool _delayLogged;

    private RaylibAudioDevice(ILog log, SongCache songs, OpenedSoundDevice opened)
    {
        _log = log;
        _songs = songs;
        _opened = opened;
        _frameStart = Now();
        _feeder = new Thread(Feed) { IsBackground = true, Name = "sound feeder", Priority = ThreadPriority.AboveNormal };
        _feeder.Start();
    }

    /// <summary>
    /// Opens the sound device, with its song cache in the cache folder, or returns null (logged) when there
    /// is none: the game then runs silent.
    /// </summary>
    public static unsafe RaylibAudioDevice? TryOpen(ILog log, string cacheDir)
    {
        QuietAlsa();
        var opened = OpenDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("no sound device could be opened; the game runs silent");
            return null;
        }
        log.Write($"sound device: {opened}");
        Raylib.AttachAudioMixedProcessor(&OnMixed);
        return new RaylibAudioDevice(log, SongCache.InFolder(cacheDir, log), opened);
    }

    /// <summary>Set by the measuring hook: each play of a long clip is written to it.</summary>
    internal ClockTrace? Trace { get; set; }

    /// <summary>The opening device's description, read off raylib's log while it opens (the window keeps raylib's own log to warnings).</summary>
    private static unsafe OpenedSoundDevice OpenDevice()
    {
        var opened = new OpenedSoundDevice();
        s_opening = opened;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&ReadOpeningLog);
        try { Raylib.InitAudioDevice(); }
        finally
        {
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            s_opening = null;
        }
        return opened;
    }

    private static OpenedSoundDevice? s_opening;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void ReadOpeningLog(int level, sbyte* text, sbyte* args)
    {
        var line = Logging.GetLogMessage(new nint(text), new nint(args));
        s_opening?.Read(line);
        // Warnings and errors still reach standard error, as raylib's own log would print them.
        if (level >= (int)TraceLogLevel.Warning) Console.Error.WriteLine(line);
    }

    /// <summary>
    /// ALSA reports every device it fails to open straight to standard error, many lines on a machine without
    /// a sound card; the one line the game logs says it better.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        try { _ = snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    [DllImport("libasound.so.2")]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    /// <summary>Monotonic device time in seconds.</summary>
    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The device's output delay, from what raylib told of it when it opened and the size of the mixer's passes.</summary>
    public double Latency => _opened.Latency((int)Volatile.Read(ref s_passFrames));

    /// <summary>
    /// The WAV a streamed clip plays: a file in the song cache, or pinned bytes that raylib reads for as long
    /// as a stream is open.
    /// </summary>
    internal sealed record StreamSource(string? File, byte[]? Wav);

    /// <summary>A clip's data on this device: the data being made, then the loaded sound or the WAV a stream reads.</summary>
    private sealed class ClipAsset(RaylibAudioDevice owner, Task<StreamSource?> converting, SongCache.SongRender? render = null)
    {
        public readonly RaylibAudioDevice Owner = owner;
        /// <summary>A player's song's render in the song cache, whose progress the game shows.</summary>
        public readonly SongCache.SongRender? Render = render;
        public readonly Task<StreamSource?> Converting = converting;
        public bool Loaded;
        public Sound Sound;
        public StreamSource? Stream;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public ClipAsset? Asset;
        public Sound Alias;
        public Music Music;
        public bool HasAlias, HasMusic;
        public float Volume = 1, Pitch = 1;
        public bool Loop;
        /// <summary>Asked to play and not stopped; <see cref="Started"/> tells whether the data was ready yet.</summary>
        public bool Playing, Started, Paused;
        /// <summary>Where the clip should be at the current frame's start, in real seconds since its start (negative: still to come).</summary>
        public double Waited;
        /// <summary>Set by the feeding thread when raylib has stopped the stream at its end.</summary>
        public volatile bool Ended;
        public StreamClock Clock;
        /// <summary>Which play this is (counted per voice), the frame it was asked in and from where, to find plays that belong together.</summary>
        public long Plays, PlayFrame;
        public double PlayFrom;
        /// <summary>The voice this one keeps with, and that voice's play it keeps with.</summary>
        public Voice? Leader;
        public long LeaderPlays;
    }

    /// <summary>
    /// Starts making the data of every clip the loaded scene holds: on its audio sources and in its components'
    /// clip fields (controllers keep the clips they play later in fields of their own). Clips made on demand
    /// (songs) wait until the scene prepares or plays them.
    /// </summary>
    public void Warm(World world)
    {
        int sources = 0;
        foreach (var go in world.AllObjects())
        {
            foreach (var c in go.Components)
            {
                if (c is AudioSource) sources++;
                if (c is AudioSource { Clip: { OnDemand: false } clip }) AssetOf(clip);
                foreach (var field in _clipFields.Of(c.GetType()))
                {
                    switch (field.GetValue(c))
                    {
                        case AudioClip { OnDemand: false } one: AssetOf(one); break;
                        case AudioClip?[] many:
                            foreach (var m in many)
                                if (m is { OnDemand: false }) AssetOf(m);
                            break;
                    }
                }
            }
        }
        // Room for every source's voice, made now rather than at its first sound.
        while (_spare.Count < sources) _spare.Push(new Voice());
        _voices.Capacity = Math.Max(_voices.Capacity, _voices.Count + sources);
    }

    public int CreateVoice()
    {
        var voice = _spare.TryPop(out var made) ? made : new Voice();
        if (_free.TryPop(out int slot))
        {
            _voices[slot] = voice;
            return slot;
        }
        _voices.Add(voice);
        return _voices.Count - 1;
    }

    public void ReleaseVoice(int voice)
    {
        if (_voices[voice] is not { } v) return;
        Unbind(v);
        _voices[voice] = null;
        _free.Push(voice);
    }

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, double from)
    {
        if (_voices[voice] is not { } v) return;
        if (v.Clip != clip) Unbind(v);
        else StopStream(v);
        v.Clip = clip;
        v.Asset = AssetOf(clip);
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Playing = true;
        v.Paused = false;
        v.Started = false;
        // Where the clip should be now: a negative start waits, a positive one seeks (streams only).
        v.Waited = from;
        v.Plays++;
        v.PlayFrame = _frame;
        v.PlayFrom = from;
        v.Leader = IsLong(clip) ? PlayedWith(v) : null;
        v.LeaderPlays = v.Leader?.Plays ?? 0;
        if (IsLong(clip)) Trace?.Play(clip.Name, from);
        TryStart(v);
    }

    /// <summary>A clip that streams, or may: a song made on demand, or one known to be long.</summary>
    private static bool IsLong(AudioClip clip) => clip.OnDemand || (clip.TryGetDuration(out double length) && length > StreamAbove);

    /// <summary>The long clip asked this frame, before <paramref name="v"/>, to play from the same place at the same pitch, if any.</summary>
    private Voice? PlayedWith(Voice v)
    {
        foreach (var other in _voices)
        {
            if (other is { Playing: true, Leader: null } && other != v && other.PlayFrame == _frame && other.PlayFrom == v.PlayFrom
                && other.Pitch == v.Pitch && other.Clip is { } clip && IsLong(clip))
                return other;
        }
        return null;
    }

    public void Stop(int voice)
    {
        if (_voices[voice] is not { } v) return;
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        StopStream(v);
        v.Playing = v.Paused = v.Started = false;
    }

    /// <summary>Stops a voice's stream, if it has one, and takes it off the feeding thread.</summary>
    private void StopStream(Voice v)
    {
        if (!v.HasMusic) return;
        lock (_streams)
        {
            _fed.Remove(v);
            // raylib stops only a stream that is not paused (a paused one would keep its old buffers).
            Raylib.ResumeMusicStream(v.Music);
            Raylib.StopMusicStream(v.Music);
            v.Clock.Reset();
        }
    }

    public void Pause(int voice)
    {
        if (_voices[voice] is not { Playing: true } v) return;
        v.Paused = true;
        if (!v.Started) return;
        if (v.HasAlias) Raylib.PauseSound(v.Alias);
        if (v.HasMusic)
        {
            lock (_streams)
            {
                _fed.Remove(v);
                Raylib.PauseMusicStream(v.Music);
            }
        }
    }

    public void Resume(int voice)
    {
        if (_voices[voice] is not { Playing: true, Paused: true } v) return;
        v.Paused = false;
        if (!v.Started) return;
        if (v.HasAlias) Raylib.ResumeSound(v.Alias);
        if (v.HasMusic)
        {
            lock (_streams)
            {
                Raylib.ResumeMusicStream(v.Music);
                // It goes on from where the mixer left it, heard one output delay from now.
                v.Clock.Start(Now(), v.Clock.MixedTo);
                _fed.Add(v);
            }
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices[voice] is not { } v) return;
        v.Volume = volume;
        ApplyLevels(v);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices[voice] is not { } v) return;
        v.Pitch = pitch;
        ApplyLevels(v);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices[voice] is not { } v) return;
        v.Loop = loop;
        if (v.HasMusic)
            lock (_streams) v.Music.Looping = loop;
    }

    public bool IsPlaying(int voice) => _voices[voice] is { Playing: true, Paused: false };

    /// <summary>
    /// A streamed voice's place in its clip as heard now: where the mixer has taken it, moved on with the clock
    /// since that pass, less the device's output delay. Short sounds cannot tell.
    /// </summary>
    public bool TryGetPosition(int voice, out double seconds)
    {
        seconds = 0;
        if (_voices[voice] is not { Playing: true, Paused: false, Started: true, HasMusic: true } v) return false;
        lock (_streams)
        {
            if (!v.Clock.TryHeard(Now(), Latency, v.Pitch, out seconds) || seconds < 0) return false;
            if (v.Loop && v.Music.FrameCount > 0) seconds %= Length(v);
            return true;
        }
    }

    /// <summary>
    /// Starts voices whose time or data came, repeats looping sounds, notes voices that ended and keeps streams
    /// that belong together with each other. The streams themselves are fed by the feeding thread.
    /// </summary>
    public void Update(double realSeconds)
    {
        _frameStart = Now();
        _frame++;
        if (!_delayLogged && Volatile.Read(ref s_passFrames) > 0)
        {
            _delayLogged = true;
            _log.Write($"sound output delay taken as {Latency * 1000:0.0} ms (the mixer's passes are {Volatile.Read(ref s_passFrames)} frames)");
        }
        foreach (var v in _voices)
        {
            if (v is not { Playing: true }) continue;
            if (!v.Started)
            {
                if (!v.Paused) v.Waited += realSeconds;
                TryStart(v);
                continue;
            }
            if (v.Paused) continue;
            if (v.HasMusic)
            {
                if (v.Ended) v.Playing = false;
                else KeepWithLeader(v);
            }
            else if (v.HasAlias && !Raylib.IsSoundPlaying(v.Alias))
            {
                if (v.Loop) Raylib.PlaySound(v.Alias);
                else v.Playing = false;
            }
        }
    }

    /// <summary>The stream <paramref name="v"/> keeps with, while both play the plays they were started with.</summary>
    private static Voice? LeaderOf(Voice v) =>
        v.Leader is { Playing: true, Paused: false, Started: true, HasMusic: true, Ended: false } leader && leader.Plays == v.LeaderPlays ? leader : null;

    /// <summary>Puts a stream back where the one it keeps with is being mixed, should the two have parted.</summary>
    private void KeepWithLeader(Voice v)
    {
        if (LeaderOf(v) is not { } leader) return;
        lock (_streams)
        {
            if (!v.Clock.Known || !leader.Clock.Known) return;
            double apart = Apart(v.Clock, leader.Clock, Now(), Latency, v.Pitch);
            if (Math.Abs(apart) <= TogetherWithin) return;
            _log.Write($"sound {v.Clip} was {apart * 1000:0} ms from {leader.Clip}: put back with it");
            Restart(v, leader.Clock.MixedTo, leader.Clock.MixedAt);
        }
    }

    /// <summary>How far one stream is heard ahead of another (negative: behind), in clip seconds.</summary>
    internal static double Apart(in StreamClock stream, in StreamClock other, double now, double latency, double pitch)
    {
        stream.TryHeard(now, latency, pitch, out double heard);
        other.TryHeard(now, latency, pitch, out double otherHeard);
        return heard - otherHeard;
    }

    /// <summary>
    /// The feeding thread: tops up every started stream's buffers every few milliseconds, so no stream runs dry
    /// however long the game's frames are; notes how far the mixer has taken each (<see cref="NoteMixed"/>) and
    /// the streams raylib stopped at their end.
    /// </summary>
    private void Feed()
    {
        while (!_closing)
        {
            lock (_streams)
            {
                for (int i = _fed.Count - 1; i >= 0; i--)
                {
                    var v = _fed[i];
                    if (!Raylib.IsMusicStreamPlaying(v.Music))
                    {
                        v.Ended = true;
                        _fed.RemoveAt(i);
                        continue;
                    }
                    NoteMixed(v);
                    Raylib.UpdateMusicStream(v.Music);
                }
            }
            Thread.Sleep(FeedMilliseconds);
        }
    }

    /// <summary>Mixing passes done, and the time the last one ended (written by the audio thread, inside raylib's mixer lock).</summary>
    private static long s_passes, s_passFrames;
    private static double s_lastPass;

    /// <summary>The mixer's callback, on the audio thread at the end of each pass: the pass's time and size, nothing else.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnMixed(void* frames, uint count)
    {
        Volatile.Write(ref s_lastPass, Now());
        Volatile.Write(ref s_passFrames, count);
        Volatile.Write(ref s_passes, s_passes + 1);
    }

    /// <summary>
    /// Notes where a stream has been taken to, with the time of the pass that took it there. raylib reads the
    /// place under its mixer lock, so it is never half a pass; a pass that ends meanwhile leaves this reading
    /// unnoted (the next one notes it).
    /// </summary>
    private static void NoteMixed(Voice v)
    {
        long passes = Volatile.Read(ref s_passes);
        double at = Volatile.Read(ref s_lastPass);
        double mixedTo = Raylib.GetMusicTimePlayed(v.Music);
        if (Volatile.Read(ref s_passes) == passes) v.Clock.Observe(at, mixedTo);
    }

    public void Prepare(AudioClip clip) => AssetOf(clip);

    public double Readiness(AudioClip clip)
    {
        if (clip.DeviceData is not ClipAsset asset || asset.Owner != this) return clip.IsReady ? 1 : 0;
        if (asset.Converting.IsCompleted) return 1;
        // A song renders in the cache first (most of the work); rendered in the game it shows no progress.
        return asset.Render is { } render ? Math.Min(render.Progress, 0.99) : 0;
    }

    public void CancelPrepare(AudioClip clip)
    {
        if (clip.DeviceData is not ClipAsset { Render: not null } asset || asset.Owner != this || asset.Converting.IsCompleted) return;
        _songs.CancelSong(clip.SongFile!.Key);
        clip.DeviceData = null;
        _assets.Remove(asset);
    }

    private ClipAsset AssetOf(AudioClip clip) =>
        clip.DeviceData is ClipAsset known && known.Owner == this ? known : NewAsset(clip);

    /// <summary>
    /// Starts making a clip's data. Kept apart from <see cref="AssetOf"/>: the lambda's closure over the clip
    /// is allocated on entry to the method that holds it, and every play of a known clip goes through AssetOf.
    /// </summary>
    private ClipAsset NewAsset(AudioClip clip)
    {
        var render = clip is { SongFile: { } song, IsReady: false } ? _songs.FetchSong(song) : null;
        var asset = new ClipAsset(this, Task.Run(() => MakeData(clip, _songs, render)), render);
        clip.DeviceData = asset;
        _assets.Add(asset);
        return asset;
    }

    /// <summary>
    /// Made on a pool thread: null for a short clip (its samples load into a sound), else the WAV to stream. A
    /// clip made on demand comes from the song cache, or is rendered here when the cache cannot make it.
    /// </summary>
    internal static async Task<StreamSource?> MakeData(AudioClip clip, SongCache songs, SongCache.SongRender? render = null)
    {
        if (render is not null)
        {
            if (await render.Done.ConfigureAwait(false)) return new StreamSource(songs.PathOf(clip.SongFile!), null);
            // A render the player gave up waiting for is not made in the game either.
            render.Cancel.Token.ThrowIfCancellationRequested();
        }
        else if (clip is { OnDemand: true, IsReady: false, SongFile: null } && await songs.Fetch(clip.Name).ConfigureAwait(false) is { } file)
            return new StreamSource(file, null);
        await clip.Prepare().ConfigureAwait(false);
        var data = clip.Data;
        return data.Duration <= StreamAbove ? null : new StreamSource(null, PinnedWav(data));
    }

    /// <summary>The clip as a WAV file in a pinned array, written in place.</summary>
    private static unsafe byte[] PinnedWav(AudioData data)
    {
        var wav = GC.AllocateUninitializedArray<byte>(checked((int)ContentSound.WavSize(data)), pinned: true);
        fixed (byte* start = wav)
        {
            using var stream = new UnmanagedMemoryStream(start, 0, wav.Length, FileAccess.Write);
            ContentSound.WriteWav(data, stream);
        }
        return wav;
    }

    private unsafe void TryStart(Voice v)
    {
        var asset = v.Asset!;
        if (!asset.Converting.IsCompleted) return;
        if (asset.Converting.Status != TaskStatus.RanToCompletion)
        {
            if (!asset.Loaded) _log.Write($"sound {v.Clip} could not be made: {asset.Converting.Exception?.InnerException?.Message}");
            asset.Loaded = true;
            v.Playing = false;
            return;
        }
        if (!asset.Loaded) Load(asset, v.Clip!);
        if (asset.Stream is { } source) TryStartStream(v, source);
        else if (v.Waited >= 0)
        {
            if (!v.HasAlias)
            {
                v.Alias = Raylib.LoadSoundAlias(asset.Sound);
                v.HasAlias = true;
            }
            ApplyLevels(v);
            Raylib.PlaySound(v.Alias);
            if (v.Paused) Raylib.PauseSound(v.Alias);
            v.Started = true;
        }
    }

    /// <summary>
    /// Starts a stream once the mixer's next frames of it would be heard at or after its start: where the one it
    /// keeps with is being mixed, else where the clip should be heard one output delay from now (a song that
    /// waited for its data starts where it would be by then).
    /// </summary>
    private void TryStartStream(Voice v, StreamSource source)
    {
        double now = Now();
        if (StartPosition(v.Waited, now - _frameStart, Latency, v.Pitch) is not { } position) return;
        if (!v.HasMusic)
        {
            v.Music = OpenStream(source);
            if (!Raylib.IsMusicValid(v.Music))
            {
                _log.Write($"sound {v.Clip} could not be opened");
                v.Playing = false;
                return;
            }
            v.HasMusic = true;
        }
        lock (_streams)
        {
            v.Music.Looping = v.Loop;
            ApplyLevels(v);
            if (LeaderOf(v) is { Clock.Known: true } leader) Restart(v, leader.Clock.MixedTo, leader.Clock.MixedAt);
            else Restart(v, position, now);
        }
        v.Started = true;
    }

    /// <summary>
    /// Where a stream starting now goes in its clip so that what the mixer takes next is heard where the clip
    /// should be by then: <paramref name="waited"/> (real seconds since its start at the frame's start, negative
    /// before it) moved on by the time since the frame began and by the output delay. Null while even that is
    /// before the clip's start.
    /// </summary>
    internal static double? StartPosition(double waited, double sinceFrameStart, double latency, double pitch)
    {
        double position = (waited + sinceFrameStart + latency) * pitch;
        return position < 0 ? null : position;
    }

    /// <summary>
    /// (Re)starts a stream at a clip position, its buffers filled from there, to be mixed from the next pass on;
    /// <paramref name="mixedAt"/> is the time that position stands for on the mixer's side. Holds <see cref="_streams"/>.
    /// </summary>
    private void Restart(Voice v, double position, double mixedAt)
    {
        double length = Length(v);
        if (position >= length)
        {
            if (!v.Loop)
            {
                // Asked to start past its end: nothing of it is left to hear.
                v.Ended = true;
                return;
            }
            position %= length;
        }
        StopStream(v);
        Raylib.SeekMusicStream(v.Music, (float)Math.Max(0, position));
        Raylib.UpdateMusicStream(v.Music);
        Raylib.PlayMusicStream(v.Music);
        v.Ended = false;
        v.Clock.Start(mixedAt, position);
        if (v.Paused) Raylib.PauseMusicStream(v.Music);
        else _fed.Add(v);
    }

    private static double Length(Voice v) => v.Music.FrameCount / (double)Math.Max(1u, v.Music.Stream.SampleRate);

    /// <summary>A cached song streams from its file; other streams read their WAV in memory.</summary>
    private static unsafe Music OpenStream(StreamSource source)
    {
        if (source.File is { } file) return Raylib.LoadMusicStream(file);
        var wav = source.Wav!;
        fixed (byte* data = wav)
        fixed (byte* type = ".wav"u8)
            return Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, wav.Length);
    }

    private static unsafe void Load(ClipAsset asset, AudioClip clip)
    {
        asset.Loaded = true;
        asset.Stream = asset.Converting.Result;
        if (asset.Stream is not null) return;
        var data = clip.Data;
        fixed (float* samples = data.Samples)
        {
            var wave = new Wave
            {
                // raylib counts frames (one sample per channel) here.
                SampleCount = (uint)(data.Samples.Length / data.Channels),
                SampleRate = (uint)data.SampleRate,
                SampleSize = 32,
                Channels = (uint)data.Channels,
                Data = samples,
            };
            asset.Sound = Raylib.LoadSoundFromWave(wave);
        }
    }

    private void ApplyLevels(Voice v)
    {
        if (v.HasAlias)
        {
            Raylib.SetSoundVolume(v.Alias, v.Volume);
            Raylib.SetSoundPitch(v.Alias, v.Pitch);
        }
        if (v.HasMusic)
        {
            lock (_streams)
            {
                Raylib.SetMusicVolume(v.Music, v.Volume);
                Raylib.SetMusicPitch(v.Music, v.Pitch);
            }
        }
    }

    private void Unbind(Voice v)
    {
        if (v.HasAlias) Raylib.UnloadSoundAlias(v.Alias);
        if (v.HasMusic)
        {
            lock (_streams)
            {
                _fed.Remove(v);
                Raylib.UnloadMusicStream(v.Music);
                v.Clock.Reset();
            }
        }
        v.HasAlias = v.HasMusic = false;
        v.Clip = null;
        v.Asset = null;
        v.Leader = null;
        v.Playing = v.Started = v.Paused = false;
    }

    public void Dispose()
    {
        _closing = true;
        _feeder.Join();
        unsafe { Raylib.DetachAudioMixedProcessor(&OnMixed); }
        foreach (var v in _voices)
            if (v is not null) Unbind(v);
        _voices.Clear();
        foreach (var asset in _assets)
            if (asset is { Loaded: true, Stream: null } && asset.Converting.Status == TaskStatus.RanToCompletion) Raylib.UnloadSound(asset.Sound);
        _assets.Clear();
        _songs.Dispose();
        Raylib.CloseAudioDevice();
    }
}
