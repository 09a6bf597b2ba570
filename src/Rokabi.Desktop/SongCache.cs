using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Rokabi.Content.Audio;
using Rokabi.Engine;
using Rokabi.Engine.Platform;

namespace Rokabi.Desktop;

/// <summary>
/// Rendered songs as WAV files in the data directory's cache folder, named by clip and cache key. A missing
/// one is rendered by a child process running this program with --render-audio, so the game process never
/// holds the render's working memory; the finished file is renamed into place, so a file under its final
/// name is always complete.
/// </summary>
public sealed partial class SongCache : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly ILog _log;
    private readonly Func<string, string, ProcessStartInfo> _renderCommand;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _closing = new();
    // One render child at a time: each needs a few hundred megabytes while it works.
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);

    /// <summary>Set for the game's render children: they stop as soon as the game that started them is gone.</summary>
    public const string RenderChildVariable = "ROKABI_RENDER_CHILD";
    private const int ParentGoneStatus = 3;

    /// <param name="renderCommand">The child process that writes the clip named by the first argument to the file named by the second.</param>
    public SongCache(string folder, ILog log, Func<string, string, ProcessStartInfo> renderCommand, TimeSpan timeout)
    {
        Folder = folder;
        _log = log;
        _renderCommand = renderCommand;
        _timeout = timeout;
        RemoveLeftovers();
    }

    /// <summary>The cache in the data directory, filled by children of this very program.</summary>
    public static SongCache InDataDir(string dataDir, ILog log) =>
        new(Path.Combine(dataDir, "cache"), log, RenderByThisProgram, DefaultTimeout);

    public string Folder { get; }

    public string PathOf(string clip) => Path.Combine(Folder, $"{clip}-{SoundBank.CacheKey(clip)}.wav");

    /// <summary>
    /// The cached WAV of the clip, rendered first when missing. Null when the render failed or took too long
    /// (logged): the caller then renders in process.
    /// </summary>
    public async Task<string?> Fetch(string clip)
    {
        var path = PathOf(clip);
        if (IsCompleteWav(path, out bool notRegular)) return path;
        if (notRegular) _log.Write($"song {clip}: the cached {path} is not a regular file; a new render takes its place");
        await _oneAtATime.WaitAsync().ConfigureAwait(false);
        var temp = AtomicFile.TemporaryPath(path);
        try
        {
            if (IsCompleteWav(path, out _)) return path;
            Directory.CreateDirectory(Folder);
            var clock = Stopwatch.StartNew();
            var failure = await Render(clip, temp).ConfigureAwait(false);
            if (failure is null && !IsCompleteWav(temp, out _)) failure = "it wrote no complete WAV file";
            if (failure is not null)
            {
                _log.Write($"song {clip} could not be rendered into the cache ({failure}); rendering it in the game");
                return null;
            }
            File.Move(temp, path, overwrite: true);
            _log.Write($"song {clip} rendered into the cache in {clock.Elapsed.TotalSeconds:0.0} s: {path}");
            RemoveOlderRenders(clip, path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            _log.Write($"song {clip} could not be rendered into the cache ({e.Message}); rendering it in the game");
            return null;
        }
        finally
        {
            TryDelete(temp);
            _oneAtATime.Release();
        }
    }

    /// <summary>Runs the child; null when it ended well, else what went wrong.</summary>
    private async Task<string?> Render(string clip, string temp)
    {
        using var child = Process.Start(_renderCommand(clip, temp)) ?? throw new IOException("the render process did not start");
        // Its output is read, so a full pipe never stalls it; only the errors are kept.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        limit.CancelAfter(_timeout);
        try
        {
            await child.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
            return _closing.IsCancellationRequested ? "the game closed" : $"it took longer than {_timeout.TotalSeconds:0.#} s";
        }
        await output.ConfigureAwait(false);
        var message = (await errors.ConfigureAwait(false)).Trim();
        return child.ExitCode == 0 ? null : $"exit status {child.ExitCode}{(message.Length > 0 ? ": " + message : "")}";
    }

    /// <summary>This program again: its own executable, or the dotnet host with this program's assembly.</summary>
    private static ProcessStartInfo RenderByThisProgram(string clip, string file)
    {
        var executable = Environment.ProcessPath ?? throw new IOException("the path of this program is not known");
        var start = NewStartInfo(executable);
        if (Path.GetFileNameWithoutExtension(executable) == "dotnet")
            start.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()?.Location ?? throw new IOException("the program's assembly is not known"));
        start.ArgumentList.Add("--render-audio");
        start.ArgumentList.Add(clip);
        start.ArgumentList.Add(file);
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
