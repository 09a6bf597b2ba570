using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Rokabi.Content.Audio;
using Rokabi.Engine;
using Rokabi.Engine.Platform;

namespace Rokabi.Desktop;

/// <summary>
/// Rendered songs as WAV files in the cache folder, named by clip and cache key. A missing
/// one is rendered by a child process running this program with --render-audio, so the game process never
/// holds the render's working memory; the finished file is renamed into place, so a file under its final
/// name is always complete.
/// </summary>
public sealed partial class SongCache : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly ILog _log;
    private readonly Func<string, string, ProcessStartInfo> _renderCommand;
    private readonly Func<SongFileSource, string, ProcessStartInfo> _songCommand;
    private readonly TimeSpan _timeout;
    private readonly Dictionary<string, SongRender> _songRenders = new(StringComparer.Ordinal);
    /// <summary>Renders of players' songs kept; the ones used longest ago go first.</summary>
    public const int KeptSongs = 16;
    /// <summary>What a render child is given for each second of a player's song, on top of the time limit.</summary>
    public const double SecondsPerSongSecond = 0.2;
    private readonly CancellationTokenSource _closing = new();
    // One render child at a time: each needs a few hundred megabytes while it works.
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);

    /// <summary>Set for the game's render children: they stop as soon as the game that started them is gone.</summary>
    public const string RenderChildVariable = "ROKABI_RENDER_CHILD";
    private const int ParentGoneStatus = 3;

    /// <param name="renderCommand">The child process that writes the clip named by the first argument to the file named by the second.</param>
    /// <param name="songCommand">The child process that renders a player's song into the folder named by the second argument.</param>
    public SongCache(string folder, ILog log, Func<string, string, ProcessStartInfo> renderCommand, TimeSpan timeout,
        Func<SongFileSource, string, ProcessStartInfo>? songCommand = null)
    {
        Folder = folder;
        _log = log;
        _renderCommand = renderCommand;
        _songCommand = songCommand ?? RenderSongByThisProgram;
        _timeout = timeout;
        RemoveLeftovers();
    }

    /// <summary>The cache in that folder, filled by children of this very program.</summary>
    public static SongCache InFolder(string folder, ILog log) =>
        new(folder, log, RenderByThisProgram, DefaultTimeout);

    public string Folder { get; }

    /// <summary>Where players' songs are kept: <c>&lt;key&gt;-music.wav</c> and <c>&lt;key&gt;-vocal.wav</c>.</summary>
    public string SongsFolder => Path.Combine(Folder, "songs");

    public string PathOf(SongFileSource song) => Path.Combine(SongsFolder, $"{song.Key}-{(song.Vocal ? "vocal" : "music")}.wav");

    /// <summary>The time a render child has for a song of this many seconds: the time limit, and more for a longer song.</summary>
    public TimeSpan TimeLimitFor(double songSeconds) => _timeout + TimeSpan.FromSeconds(songSeconds * SecondsPerSongSecond);

    /// <summary>A player's song being made: how far it has come (0..1), and its two files when done (null: it failed or was cancelled).</summary>
    public sealed class SongRender
    {
        private double _progress;
        internal readonly CancellationTokenSource Cancel = new();
        public double Progress { get => Volatile.Read(ref _progress); internal set => Volatile.Write(ref _progress, value); }
        public Task<bool> Done { get; internal set; } = Task.FromResult(false);
    }

    /// <summary>
    /// The render of a player's song (music and vocal from one child), started when its files are missing. Both
    /// tracks' callers share one render; a render that failed or was cancelled is started again by the next call.
    /// </summary>
    public SongRender FetchSong(SongFileSource song)
    {
        lock (_songRenders)
        {
            if (_songRenders.TryGetValue(song.Key, out var known) && !(known.Done.IsCompleted && !known.Done.Result)) return known;
            var render = new SongRender();
            _songRenders[song.Key] = render;
            render.Done = RenderSong(song, render);
            return render;
        }
    }

    /// <summary>Stops the song's render (its child is ended); a later fetch starts it again.</summary>
    public void CancelSong(string key)
    {
        lock (_songRenders)
        {
            if (!_songRenders.Remove(key, out var render)) return;
            render.Cancel.Cancel();
        }
    }

    private async Task<bool> RenderSong(SongFileSource song, SongRender render)
    {
        string music = PathOf(song with { Vocal = false }), vocal = PathOf(song with { Vocal = true });
        if (BothComplete(music, vocal))
        {
            render.Progress = 1;
            CacheBound.Touch(music);
            CacheBound.Touch(vocal);
            return true;
        }
        var temp = Path.Combine(SongsFolder, $"{song.Key}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        return await OneRender(song.Key, "", async () =>
        {
            if (BothComplete(music, vocal)) return null;
            Directory.CreateDirectory(temp);
            var clock = Stopwatch.StartNew();
            var failure = await Run(_songCommand(song, temp), TimeLimitFor(song.Seconds), render.Cancel.Token, line =>
            {
                if (line.StartsWith(SongCommands.ProgressWord + " ", StringComparison.Ordinal)
                    && double.TryParse(line.AsSpan(SongCommands.ProgressWord.Length + 1), System.Globalization.NumberStyles.Float,
                        System.Globalization.CultureInfo.InvariantCulture, out double done))
                    render.Progress = Math.Clamp(done, 0, 1);
            }).ConfigureAwait(false);
            string madeMusic = Path.Combine(temp, "music.wav"), madeVocal = Path.Combine(temp, "vocal.wav");
            if (failure is null && !BothComplete(madeMusic, madeVocal)) failure = "it wrote no complete WAV files";
            if (failure is not null) return failure;
            File.Move(madeMusic, music, overwrite: true);
            File.Move(madeVocal, vocal, overwrite: true);
            render.Progress = 1;
            _log.Write($"song {song.Key} rendered into the cache in {clock.Elapsed.TotalSeconds:0.0} s");
            RemoveSongsUsedLongAgo();
            return null;
        }, () => TryDeleteFolder(temp), render.Cancel.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// One render at a time (each child needs a few hundred megabytes): <paramref name="work"/> gives null when the
    /// render is in place, else what went wrong, which is logged with <paramref name="afterFailure"/>, as file
    /// errors are; <paramref name="cleanUp"/> runs after it however it ends. False when it failed or was cancelled.
    /// </summary>
    private async Task<bool> OneRender(string name, string afterFailure, Func<Task<string?>> work, Action cleanUp, CancellationToken cancel = default)
    {
        try
        {
            await _oneAtATime.WaitAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        string? failure;
        try
        {
            failure = await work().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            failure = e.Message;
        }
        finally
        {
            cleanUp();
            _oneAtATime.Release();
        }
        if (failure is not null) _log.Write($"song {name} could not be rendered into the cache ({failure}){afterFailure}");
        return failure is null;
    }

    public string PathOf(string clip) => Path.Combine(Folder, $"{clip}-{SoundBank.CacheKey(clip)}.wav");

    /// <summary>
    /// The cached WAV of the clip, rendered first when missing. Null when the render failed or took too long
    /// (logged): the caller then renders in process.
    /// </summary>
    public async Task<string?> Fetch(string clip)
    {
        var path = PathOf(clip);
        if (IsCompleteWav(path, out bool notRegular))
        {
            CacheBound.Touch(path);
            return path;
        }
        if (notRegular) _log.Write($"song {clip}: the cached {path} is not a regular file; a new render takes its place");
        var temp = AtomicFile.TemporaryPath(path);
        bool made = await OneRender(clip, "; rendering it in the game", async () =>
        {
            if (IsCompleteWav(path, out _)) return null;
            Directory.CreateDirectory(Folder);
            var clock = Stopwatch.StartNew();
            var failure = await Render(clip, temp).ConfigureAwait(false);
            if (failure is null && !IsCompleteWav(temp, out _)) failure = "it wrote no complete WAV file";
            if (failure is not null) return failure;
            File.Move(temp, path, overwrite: true);
            _log.Write($"song {clip} rendered into the cache in {clock.Elapsed.TotalSeconds:0.0} s: {path}");
            RemoveOlderRenders(clip, path);
            return null;
        }, () => TryDelete(temp)).ConfigureAwait(false);
        return made ? path : null;
    }

    /// <summary>Runs the child; null when it ended well, else what went wrong.</summary>
    private Task<string?> Render(string clip, string temp) => Run(_renderCommand(clip, temp), _timeout, CancellationToken.None, null);

    /// <summary>
    /// Runs a child within its time limit, each line of its output handed to <paramref name="onLine"/> as it comes
    /// (its output is always read, so a full pipe never stalls it; only the errors are kept); null when it ended well.
    /// </summary>
    private async Task<string?> Run(ProcessStartInfo start, TimeSpan timeout, CancellationToken cancel, Action<string>? onLine)
    {
        using var child = Process.Start(start) ?? throw new IOException("the render process did not start");
        var output = ReadLines(child.StandardOutput, onLine);
        var errors = child.StandardError.ReadToEndAsync();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token, cancel);
        limit.CancelAfter(timeout);
        try
        {
            await child.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
            return _closing.IsCancellationRequested ? "the game closed"
                : cancel.IsCancellationRequested ? "it was cancelled"
                : $"it took longer than {timeout.TotalSeconds:0.#} s";
        }
        await output.ConfigureAwait(false);
        var message = (await errors.ConfigureAwait(false)).Trim();
        return child.ExitCode == 0 ? null : $"exit status {child.ExitCode}{(message.Length > 0 ? ": " + message : "")}";
    }

    private static async Task ReadLines(StreamReader output, Action<string>? onLine)
    {
        while (await output.ReadLineAsync().ConfigureAwait(false) is { } line) onLine?.Invoke(line);
    }

    /// <summary>This program again, rendering a clip or song into a file.</summary>
    private static ProcessStartInfo RenderByThisProgram(string clip, string file) => ThisProgram("--render-audio", clip, file);

    /// <summary>This program again, rendering a player's song into a folder.</summary>
    private static ProcessStartInfo RenderSongByThisProgram(SongFileSource song, string folder) =>
        ThisProgram("--render-song", song.File, song.Key, folder);

    /// <summary>This program again with those arguments: its own executable, or the dotnet host with this program's assembly.</summary>
    private static ProcessStartInfo ThisProgram(params string[] args)
    {
        var executable = Environment.ProcessPath ?? throw new IOException("the path of this program is not known");
        var start = NewStartInfo(executable);
        if (Path.GetFileNameWithoutExtension(executable) == "dotnet")
            start.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()?.Location ?? throw new IOException("the program's assembly is not known"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>
    /// A child started directly (no shell), with its output captured. Its standard input is a pipe only this
    /// process holds: when the game ends, however it ends, the pipe closes and a render child stops
    /// (<see cref="StopWhenInputCloses"/>), so no render outlives the game.
    /// </summary>
    public static ProcessStartInfo NewStartInfo(string executable) => new(executable)
    {
        UseShellExecute = false,
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        CreateNoWindow = true,
        Environment = { [RenderChildVariable] = "1" },
    };

    /// <summary>In a render child: ends the process as soon as its standard input closes (the game is gone).</summary>
    public static void StopWhenInputCloses()
    {
        var input = Console.OpenStandardInput();
        new Thread(() =>
        {
            var buffer = new byte[64];
            try { while (input.Read(buffer) > 0) { } }
            catch (IOException) { }
            Environment.Exit(ParentGoneStatus);
        }) { IsBackground = true, Name = "render child: game watch" }.Start();
    }

    /// <summary>A song's music and vocal, both complete.</summary>
    private static bool BothComplete(string music, string vocal) => IsCompleteWav(music, out _) && IsCompleteWav(vocal, out _);

    /// <summary>
    /// A regular file holding a 16-bit PCM WAV as <see cref="Wav.Write"/> makes it: the RIFF header and a data
    /// chunk filling the rest of the file. Opening never waits, so a pipe under the name cannot block.
    /// </summary>
    private static bool IsCompleteWav(string path, out bool notRegular)
    {
        notRegular = false;
        try
        {
            notRegular = RegularFile.Open(path, FileUse.Read, out var opened) == Opened.NotRegular;
            if (opened is null) return false;
            using var file = opened;
            Span<byte> header = stackalloc byte[44];
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return false;
            return header[..4].SequenceEqual("RIFF"u8) && header[8..16].SequenceEqual("WAVEfmt "u8)
                && header[36..40].SequenceEqual("data"u8)
                && BinaryPrimitives.ReadInt16LittleEndian(header[34..]) == 16
                && BinaryPrimitives.ReadUInt32LittleEndian(header[40..]) == file.Length - header.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// At start: temporary files of renders that died with an earlier game (none that a live render holds),
    /// and renders under keys that are no longer current.
    /// </summary>
    private void RemoveLeftovers()
    {
        if (!Directory.Exists(Folder)) return;
        int temporaries = AtomicFile.RemoveStaleTemporaries(Folder, name => CachedName().IsMatch(name));
        int outdated = 0;
        foreach (var file in Directory.EnumerateFiles(Folder, "*.wav"))
        {
            if (CachedName().Match(Path.GetFileName(file)) is { Success: true } m && SoundBank.Names.Contains(m.Groups[1].Value)
                && file != PathOf(m.Groups[1].Value) && TryDelete(file))
                outdated++;
        }
        // Players' songs being rendered when an earlier game ended: no render of this game holds them yet.
        if (Directory.Exists(SongsFolder))
            foreach (var folder in Directory.EnumerateDirectories(SongsFolder, "*.tmp"))
            {
                TryDeleteFolder(folder);
                temporaries++;
            }
        if (temporaries + outdated > 0)
            _log.Write($"song cache: removed {temporaries} unfinished and {outdated} outdated renders");
    }

    /// <summary>Renders of this clip under other keys are out of date.</summary>
    private void RemoveOlderRenders(string clip, string current)
    {
        foreach (var file in Directory.EnumerateFiles(Folder, clip + "-*.wav"))
            if (file != current && CachedName().Match(Path.GetFileName(file)) is { Success: true } m && m.Groups[1].Value == clip)
                _ = TryDelete(file);
    }

    /// <summary>Renders of players' songs past the ones kept, those used longest ago first (a use touches them).</summary>
    private void RemoveSongsUsedLongAgo()
    {
        var renders = Directory.EnumerateFiles(SongsFolder, "*-music.wav").Select(f => new FileInfo(f)).OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        foreach (var old in renders.Skip(KeptSongs))
        {
            _ = TryDelete(old.FullName);
            _ = TryDelete(old.FullName[..^"music.wav".Length] + "vocal.wav");
        }
    }

    private static void TryDeleteFolder(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"^(.+)-[0-9a-f]{16}\.wav$")]
    private static partial Regex CachedName();

    private static bool TryDelete(string file)
    {
        try { File.Delete(file); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Stops renders still running: their files would never be used.</summary>
    public void Dispose() => _closing.Cancel();
}
