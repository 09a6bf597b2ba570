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
/// starts as soon as its data is.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this stream instead of being decoded whole into memory.</summary>
    public const double StreamAbove = 10;

    private readonly List<Voice?> _voices = new();
    private readonly Stack<int> _free = new();
    /// <summary>Voices made at scene load for the scene's audio sources, so a source's first sound in play allocates nothing.</summary>
    private readonly Stack<Voice> _spare = new();
    private readonly List<ClipAsset> _assets = new();
    private readonly ComponentFields _clipFields = new(typeof(AudioClip), typeof(AudioClip[]));

    private readonly ILog _log;
    private readonly SongCache _songs;

    private RaylibAudioDevice(ILog log, SongCache songs)
    {
        _log = log;
        _songs = songs;
    }

    /// <summary>
    /// Opens the sound device, with its song cache in the data directory, or returns null (logged) when there
    /// is none: the game then runs silent.
    /// </summary>
    public static RaylibAudioDevice? TryOpen(ILog log, string dataDir)
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice(log, SongCache.InDataDir(dataDir, log));
        log.Write("no sound device could be opened; the game runs silent");
        return null;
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
        /// <summary>Real time the voice has waited for its data, not counting pauses.</summary>
        public double Waited;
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
        TryStart(v);
    }

    public void Stop(int voice)
    {
        if (_voices[voice] is not { } v) return;
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        if (v.HasMusic) Raylib.StopMusicStream(v.Music);
        v.Playing = v.Paused = v.Started = false;
    }

    public void Pause(int voice)
    {
        if (_voices[voice] is not { Playing: true } v) return;
        v.Paused = true;
        if (!v.Started) return;
        if (v.HasAlias) Raylib.PauseSound(v.Alias);
        if (v.HasMusic) Raylib.PauseMusicStream(v.Music);
    }

    public void Resume(int voice)
    {
        if (_voices[voice] is not { Playing: true, Paused: true } v) return;
        v.Paused = false;
        if (!v.Started) return;
        if (v.HasAlias) Raylib.ResumeSound(v.Alias);
        if (v.HasMusic) Raylib.ResumeMusicStream(v.Music);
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
        if (v.HasMusic) v.Music.Looping = loop;
    }

    public bool IsPlaying(int voice) => _voices[voice] is { Playing: true, Paused: false };

    /// <summary>A streamed voice's place in its clip as raylib has played it out; short sounds cannot tell.</summary>
    public bool TryGetPosition(int voice, out double seconds)
    {
        seconds = 0;
        if (_voices[voice] is not { Playing: true, Paused: false, Started: true, HasMusic: true } v) return false;
        seconds = Raylib.GetMusicTimePlayed(v.Music);
        return true;
    }

    /// <summary>Feeds the streams, starts voices whose data became ready, repeats looping sounds and notes voices that ended.</summary>
    public void Update(double realSeconds)
    {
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
                Raylib.UpdateMusicStream(v.Music);
                if (!Raylib.IsMusicStreamPlaying(v.Music)) v.Playing = false;
            }
            else if (v.HasAlias && !Raylib.IsSoundPlaying(v.Alias))
            {
                if (v.Loop) Raylib.PlaySound(v.Alias);
                else v.Playing = false;
            }
        }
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
        if (v.Waited < 0 || !asset.Converting.IsCompleted) return;
        if (asset.Converting.Status != TaskStatus.RanToCompletion)
        {
            if (!asset.Loaded) _log.Write($"sound {v.Clip} could not be made: {asset.Converting.Exception?.InnerException?.Message}");
            asset.Loaded = true;
            v.Playing = false;
            return;
        }
        if (!asset.Loaded) Load(asset, v.Clip!);
        if (asset.Stream is { } source)
        {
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
            v.Music.Looping = v.Loop;
            ApplyLevels(v);
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
            // Songs keep to the wall clock: one that waited for its data starts where it would be by now.
            if (v.Waited > 0) Raylib.SeekMusicStream(v.Music, (float)(v.Waited * v.Pitch));
            if (v.Paused) Raylib.PauseMusicStream(v.Music);
        }
        else
        {
            if (!v.HasAlias)
            {
                v.Alias = Raylib.LoadSoundAlias(asset.Sound);
                v.HasAlias = true;
            }
            ApplyLevels(v);
            Raylib.PlaySound(v.Alias);
            if (v.Paused) Raylib.PauseSound(v.Alias);
        }
        v.Started = true;
    }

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

    private static void ApplyLevels(Voice v)
    {
        if (v.HasAlias)
        {
            Raylib.SetSoundVolume(v.Alias, v.Volume);
            Raylib.SetSoundPitch(v.Alias, v.Pitch);
        }
        if (v.HasMusic)
        {
            Raylib.SetMusicVolume(v.Music, v.Volume);
            Raylib.SetMusicPitch(v.Music, v.Pitch);
        }
    }

    private static void Unbind(Voice v)
    {
        if (v.HasAlias) Raylib.UnloadSoundAlias(v.Alias);
        if (v.HasMusic) Raylib.UnloadMusicStream(v.Music);
        v.HasAlias = v.HasMusic = false;
        v.Clip = null;
        v.Asset = null;
        v.Playing = v.Started = v.Paused = false;
    }

    public void Dispose()
    {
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
