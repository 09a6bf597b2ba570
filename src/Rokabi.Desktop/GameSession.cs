using System.Globalization;
using Rokabi.Engine;
using Rokabi.Engine.Platform;
using Rokabi.Engine.Remote;
using Rokabi.Game.Remote;

namespace Rokabi.Desktop;

/// <summary>
/// What both hosts share: the checked options, the data directory with its log and store, the content and
/// the world, the scripted input, the screenshot schedule and the stop time.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly List<ScreenshotRequest> _screenshots;
    private int _nextScreenshot;
    private HeadlessRunner? _runner;
    private SettledReadsClient? _reads;
    // A read completes by its own deadline; this only bounds the wait should a client not keep to it.
    private static readonly TimeSpan ReadSettleLimit = JsonTreeOptions.Default.Timeout + TimeSpan.FromSeconds(1);

    private readonly DataDirectoryLock _lock;
    /// <summary>Far above any real script (a line per input event), far below what could exhaust memory.</summary>
    public const int MaxInputBytes = 8 * 1024 * 1024;

    private GameSession(HostOptions options, InputScript? script, IReadOnlyList<SceneDefinition> scenes, string dataDir, string cacheDir, DataDirectoryLock dataLock, TextWriter? errors)
    {
        Options = options;
        Script = script;
        Scenes = scenes;
        DataDir = dataDir;
        CacheDir = cacheDir;
        _lock = dataLock;
        _screenshots = options.Screenshots.OrderBy(s => s.Time).ToList();
        Log = new FileLog(Path.Combine(dataDir, "log.txt"), errors);
        // The log file keeps every run: each begins with the version it was made by.
        Log.Write(GameVersion.LogLine);
        if (dataLock.Notice is { } notice) Log.Write(notice);
        Store = new JsonFileStore(dataDir, Log);
        SongScores = new JsonFileStore(dataDir, Log, fileName: SongScoresFile);
        SongsFolder = options.SongsDir is { } songs ? Path.GetFullPath(songs) : MakeSongsFolder(Path.Combine(dataDir, "songs"), Log);
    }

    /// <summary>The best score and stars of each of the player's songs, by the song's key.</summary>
    public const string SongScoresFile = "song-scores.json";

    /// <summary>What the songs folder says to a player who opens it.</summary>
    public const string SongsReadme = """
        Your own songs for Velmor Tunda Rokabi.

        Put MIDI files (.mid, .midi) or song scores in the game's text format (.txt) in this folder, then
        choose MY SONGS on the song select. The game sings each song's melody, shares it between the
        opponent and you, and lays the arrows on its notes. It only reads these files; it never changes them.

        How songs are read, how to write a score, and an example song to copy (first-light.txt) are in
        songs.md, which comes with the game. Try a file first with: rokabi --check-song FILE

        """;

    /// <summary>The songs folder in the data directory, made with its README on the first start (a failure is only logged).</summary>
    private static string MakeSongsFolder(string folder, ILog log)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
                AtomicFile.Write(Path.Combine(folder, SongFolder.ReadmeName), stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(SongsReadme.ReplaceLineEndings("\n"))));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"the songs folder {folder} could not be made ({e.Message})");
        }
        return folder;
    }

    public JsonFileStore SongScores { get; }
    /// <summary>Where the player's songs are read from.</summary>
    public string SongsFolder { get; }

    public HostOptions Options { get; }
    public InputScript? Script { get; }
    public IReadOnlyList<SceneDefinition> Scenes { get; }
    public string DataDir { get; }
    /// <summary>Where the window keeps its caches (rendered songs, and the art's pictures in art/).</summary>
    public string CacheDir { get; }
    public FileLog Log { get; }
    public JsonFileStore Store { get; }
    public World World { get; private set; } = null!;

    /// <summary>
    /// Checks everything the options name before anything is written: the input file, the scene index, the
    /// screenshot folders and, for a window or screenshots, the display; then takes the data directory's lock
    /// (another run holding it is a problem too). Throws <see cref="UsageException"/> on the first problem.
    /// The log goes to <paramref name="errors"/> (standard error when null) and the data directory's log file.
    /// </summary>
    public static GameSession Open(HostOptions options, IReadOnlyList<SceneDefinition> scenes, Func<string, string?> environment, Func<bool> displayAvailable, TextWriter? errors = null)
    {
        InputScript? script = null;
        if (options.InputFile is { } file)
        {
            BoundedRead found;
            byte[] bytes;
            try
            {
                found = BoundedFile.TryReadRegular(file, MaxInputBytes, out bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                throw new UsageException($"--input: cannot read {file}: {e.Message}");
            }
            switch (found)
            {
                case BoundedRead.Missing: throw new UsageException($"--input: cannot read {file}: there is no such file");
                // A pipe or device could keep the game waiting for ever.
                case BoundedRead.NotRegular: throw new UsageException($"--input: {file} is not a regular file");
                case BoundedRead.TooLarge: throw new UsageException($"--input: {file} is larger than {MaxInputBytes / (1024 * 1024)} MiB");
            }
            string text;
            using (var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
                text = reader.ReadToEnd();
            try { script = InputScript.Parse(text); }
            catch (FormatException e) { throw new UsageException($"--input {file}: {e.Message}"); }
        }
        if (options.Scene >= scenes.Count)
            throw new UsageException($"--scene: no scene with build index {options.Scene} (0 to {scenes.Count - 1})");
        foreach (var shot in options.Screenshots)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(shot.File));
            if (folder is not null && !Directory.Exists(folder))
                throw new UsageException($"--screenshot: folder {folder} does not exist");
        }
        // Headless screenshots are drawn in a hidden window, so they need a display too.
        if ((!options.Headless || options.Screenshots.Count > 0) && !displayAvailable())
        {
            throw new UsageException(options.Headless
                ? "--screenshot needs a display to draw on, even with --headless: run under xvfb-run"
                : "no display to open a window on: use --headless, or run under xvfb-run");
        }
        var dataDir = options.ResolveDataDir(environment);
        // Two runs on one data directory would write over each other's saves.
        var dataLock = DataDirectoryLock.TryAcquire(dataDir, out var refusal) ?? throw new UsageException(refusal!);
        return new GameSession(options, script, scenes, dataDir, options.ResolveCacheDir(environment), dataLock, errors);
    }

    /// <summary>
    /// Makes the world at the given render size and starts the first scene. A null device gives the
    /// recording one (silent). Headless runs print one line per scene load.
    /// </summary>
    public World Start(IAudioDevice? audio, int width, int height, Func<string, string?> environment, TextWriter? sceneLoads)
    {
        // Headless frames race through game time, so each frame waits for the database reads in flight: every
        // run of the same input then sees the same answers at the same frames. The window keeps real time.
        _reads = Options.Headless ? new SettledReadsClient(new JsonTreeClient()) : null;
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        // The remote-settings class reads its database address under the environment variable's own name.
        if (environment(RemoteDatabaseAddress.SettingName) is { Length: > 0 } remote) settings[RemoteDatabaseAddress.SettingName] = remote;
        settings[RemoteDatabaseAddress.BundledSettingName] = ContentFiles.BesideBinaries.FolderAddress("data/remote");
        World = new World(new WorldOptions
        {
            Scenes = Scenes,
            Store = Store,
            Log = Log,
            Audio = audio,
            Screen = new ScreenState(width, height),
            Seed = Options.Seed ?? (Options.Headless ? 0 : Environment.TickCount),
            Settings = settings,
            Databases = _reads as IJsonTreeClient ?? new JsonTreeClient(),
            Songs = new SongFolder(SongsFolder, Content.PlayerSongs.SongLimits.MaxBytes, Content.PlayerSongs.SongReader.Extensions),
            SongScores = SongScores,
        });
        if (sceneLoads is not null)
        {
            var world = World;
            world.SceneLoaded += (index, name) =>
                sceneLoads.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={world.Time.Time:0.000} scene {index} {name}"));
        }
        _runner = new HeadlessRunner(World, Script, Options.FrameStep);
        World.Begin(Options.Scene);
        return World;
    }

    /// <summary>True once the game has quit, or the run time has reached the stop time given by --seconds.</summary>
    public bool Finished => World.QuitRequested || (Options.Seconds is { } s && World.Time.UnscaledTime + Options.FrameStep / 2 >= s);

    /// <summary>One frame: (headless) the database reads in flight settle, then the scripted input due by its end, then the world's step.</summary>
    public void Frame(double realSeconds)
    {
        _reads?.WaitForReads(ReadSettleLimit);
        _runner!.Frame(realSeconds);
    }

    /// <summary>The screenshot file due at the current run time, if any (each is handed out once).</summary>
    public string? DueScreenshot()
    {
        if (_nextScreenshot >= _screenshots.Count) return null;
        var next = _screenshots[_nextScreenshot];
        if (World.Time.UnscaledTime + 1e-9 < next.Time) return null;
        _nextScreenshot++;
        return next.File;
    }

    public void Dispose()
    {
        Store.Flush();
        SongScores.Flush();
        Store.Dispose();
        SongScores.Dispose();
        Log.Dispose();
        _lock.Dispose();
    }
}
