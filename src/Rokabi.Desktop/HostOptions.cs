using System.Globalization;

namespace Rokabi.Desktop;

/// <summary>A bad command line or input file: the host prints the message on one line and exits with status 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>A screenshot to take: the PNG file written when the run time reaches <see cref="Time"/>.</summary>
public readonly record struct ScreenshotRequest(double Time, string File);

/// <summary>The host's options (not game settings), as given on the command line.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Headless { get; private set; }
    public int Scene { get; private set; }
    /// <summary>Run time after which the host stops and flushes the store; null runs until the window closes.</summary>
    public double? Seconds { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public string? InputFile { get; private set; }
    public int WindowWidth { get; private set; } = DefaultWidth;
    public int WindowHeight { get; private set; } = DefaultHeight;
    public bool Fullscreen { get; private set; }
    public List<ScreenshotRequest> Screenshots { get; } = new();
    public string? RenderAudioClip { get; private set; }
    public string? RenderAudioFile { get; private set; }
    /// <summary>A player's song to check (and with <see cref="CheckSongRenderDir"/>, render) before exiting.</summary>
    public string? CheckSongFile { get; private set; }
    public string? CheckSongRenderDir { get; private set; }
    /// <summary>A render child's work: the song file, the key it must have, and the folder its two tracks go to.</summary>
    public (string File, string Key, string Folder)? RenderSong { get; private set; }
    /// <summary>Where the player's songs are read from; null: the songs folder in the data directory.</summary>
    public string? SongsDir { get; private set; }
    /// <summary>Measuring run of this many seconds in the window (implies --seconds), with a frame-time report at the end.</summary>
    public double? BenchSeconds { get; private set; }
    /// <summary>Frames a second of a headless run.</summary>
    public int Fps { get; private set; } = DefaultFps;
    public const int DefaultFps = 360;

    /// <summary>The length of a headless frame.</summary>
    public double FrameStep => 1.0 / Fps;

    /// <summary>The help: every option, then the names --render-audio takes.</summary>
    public static string Usage =>
        $"{OptionList}\nclips and songs for --render-audio:\n{Wrapped("songs: " + string.Join(", ", ContentSound.Songs))}\n{Wrapped("clips: " + string.Join(", ", ContentSound.Clips))}";

    private const string OptionList = """
        usage: rokabi [options]
          --headless              no window and no sound device; fixed 1/360 s frames, as fast as the CPU allows
          --fps N                 with --headless: N frames a second instead of 360 (1 to 10000)
          --scene N               start at build index N (0 title, 1 menu, 2 match, 3 results)
          --seconds S             stop after S seconds of run time, saving the settings
          --data-dir DIR          where prefs.json and log.txt live, and the caches in DIR/cache
                                  (default: $ROKABI_DATA_DIR, else $XDG_DATA_HOME/rokabi, else ~/.local/share/rokabi;
                                  the caches then in $XDG_CACHE_HOME/rokabi, else ~/.cache/rokabi)
          --seed N                seed of the game's random numbers
          --input FILE            scripted input: "<seconds> tap <x> <y>" (1280x720 pixels),
                                  "<seconds> key <name> down|up" or "<seconds> pad <0-3> <button> down|up";
                                  '#' starts a comment
          --window WxH            window size in pixels (default 1280x720); with --headless the screen size
          --fullscreen            start in borderless full screen (F11 toggles)
          --screenshot T FILE     write a PNG of the picture at T seconds of run time (repeatable; needs a
                                  display, also with --headless: use xvfb-run where there is none)
          --render-audio CLIP FILE  write a clip or song by asset name to a WAV file and exit
          --songs DIR             where your own songs are read from (default: the songs folder in the data directory)
          --check-song FILE       read a song file as the game would, print what it makes (or why it cannot be
                                  played, exit status 2) and exit
          --render DIR            with --check-song: also write music.wav, vocal.wav and chart.txt into DIR
          --render-song FILE KEY DIR  render a song file (of that key) into DIR, printing its progress (the game's
                                  song cache runs this)
          --bench S               run the window for S seconds unthrottled, then print frame rates and times
          --version               print the game's version and exit
          --help                  show this help
        """;

    /// <summary>Breaks a list at its spaces into lines of at most 100 characters, indented by two, the later ones by four.</summary>
    private static string Wrapped(string text)
    {
        const int Width = 100;
        var lines = new System.Text.StringBuilder("  ");
        int lineStart = 0;
        foreach (var word in text.Split(' '))
        {
            if (lines.Length - lineStart + 1 + word.Length > Width)
            {
                lines.Append("\n    ");
                lineStart = lines.Length - 4;
            }
            else if (lines.Length - lineStart > 2) lines.Append(' ');
            lines.Append(word);
        }
        return lines.ToString();
    }

    /// <summary>Parses the command line; throws <see cref="UsageException"/> naming the first bad option.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            // A value that looks like the next option is taken as missing, so a forgotten value cannot swallow an option.
            string Value(int k = 1) => i + k < args.Count && !args[i + k].StartsWith("--", StringComparison.Ordinal)
                ? args[i + k]
                : throw new UsageException($"{option} needs {option switch { "--screenshot" or "--render-audio" => "two values", "--render-song" => "three values", _ => "a value" }}");
            switch (option)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--scene": o.Scene = ParseInt(option, Value(), min: 0); i++; break;
                case "--fps":
                    o.Fps = ParseInt(option, Value(), min: 1);
                    if (o.Fps > 10000) throw new UsageException($"{option}: {o.Fps} is over 10000 frames a second");
                    i++;
                    break;
                case "--seconds": o.Seconds = ParseSeconds(option, Value(), positive: true); i++; break;
                case "--data-dir": o.DataDir = NonEmpty(option, Value()); i++; break;
                case "--seed": o.Seed = ParseInt(option, Value(), min: int.MinValue); i++; break;
                case "--input": o.InputFile = NonEmpty(option, Value()); i++; break;
                case "--window":
                    (o.WindowWidth, o.WindowHeight) = ParseSize(option, Value());
                    i++;
                    break;
                case "--screenshot":
                    o.Screenshots.Add(new ScreenshotRequest(ParseSeconds(option, Value(1), positive: false), NonEmpty(option, Value(2))));
                    i += 2;
                    break;
                case "--bench": o.BenchSeconds = o.Seconds = ParseSeconds(option, Value(), positive: true); i++; break;
                case "--render-audio":
                    o.RenderAudioClip = NonEmpty(option, Value(1));
                    o.RenderAudioFile = NonEmpty(option, Value(2));
                    i += 2;
                    break;
                case "--songs": o.SongsDir = NonEmpty(option, Value()); i++; break;
                case "--check-song": o.CheckSongFile = NonEmpty(option, Value()); i++; break;
                case "--render": o.CheckSongRenderDir = NonEmpty(option, Value()); i++; break;
                case "--render-song":
                    o.RenderSong = (NonEmpty(option, Value(1)), NonEmpty(option, Value(2)), NonEmpty(option, Value(3)));
                    i += 3;
                    break;
                default:
                    throw new UsageException(option.StartsWith('-')
                        ? $"unknown option {option} (see --help)"
                        : $"unexpected argument \"{option}\" (see --help)");
            }
        }
        if (o.CheckSongRenderDir is not null && o.CheckSongFile is null) throw new UsageException("--render goes with --check-song FILE");
        if (o.BenchSeconds is not null && o.Headless) throw new UsageException("--bench measures the window: it cannot be combined with --headless");
        if (o.Fps != DefaultFps && !o.Headless) throw new UsageException("--fps sets the frames of a headless run: use it with --headless");
        return o;
    }

    /// <summary>The data directory: the option, else ROKABI_DATA_DIR, else $XDG_DATA_HOME/rokabi, else ~/.local/share/rokabi.</summary>
    public string ResolveDataDir(Func<string, string?> environment)
    {
        if (NamedDataDir(environment) is { } dir) return dir;
        return XdgFolder(environment, "XDG_DATA_HOME") ?? Path.Combine(Home(environment), ".local", "share", "rokabi");
    }

    /// <summary>
    /// The caches' folder: a named data directory's own cache/ (the option or ROKABI_DATA_DIR: tests and portable
    /// copies keep everything in one place), else $XDG_CACHE_HOME/rokabi, else ~/.cache/rokabi.
    /// </summary>
    public string ResolveCacheDir(Func<string, string?> environment)
    {
        if (NamedDataDir(environment) is { } dir) return Path.Combine(dir, "cache");
        return XdgFolder(environment, "XDG_CACHE_HOME") ?? Path.Combine(Home(environment), ".cache", "rokabi");
    }

    private string? NamedDataDir(Func<string, string?> environment)
    {
        if (DataDir is not null) return Path.GetFullPath(DataDir);
        return environment("ROKABI_DATA_DIR") is { Length: > 0 } dir ? Path.GetFullPath(dir) : null;
    }

    /// <summary>The game's folder under an XDG base directory; relative ones are invalid by the base-directory rules and are ignored.</summary>
    private static string? XdgFolder(Func<string, string?> environment, string variable) =>
        environment(variable) is { Length: > 0 } xdg && Path.IsPathRooted(xdg) ? Path.Combine(xdg, "rokabi") : null;

    private static string Home(Func<string, string?> environment) =>
        environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string NonEmpty(string option, string value) =>
        value.Length > 0 ? value : throw new UsageException($"{option}: empty value");

    /// <summary>
    /// Accepts digits with an optional leading sign: "1.5", " 3" and the overflowing "2147483648"
    /// all fail to parse and give the same message as a value below min.
    /// </summary>
    private static int ParseInt(string option, string value, int min) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min
            ? n
            : throw new UsageException($"{option}: \"{value}\" is not {(min == 0 ? "a whole number of 0 or more" : "a whole number")}");

    private static double ParseSeconds(string option, string value, bool positive)
    {
        // The invariant culture makes "0.5" mean one half whatever the system locale. IsFinite is
        // needed because "Infinity" parses and would pass the range test, giving a run that never
        // reaches its end.
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && (positive ? s > 0 : s >= 0))
            return s;
        throw new UsageException($"{option}: \"{value}\" is not a number of seconds {(positive ? "above 0" : "of 0 or more")}");
    }

    private static (int, int) ParseSize(string option, string value)
    {
        var parts = value.Split('x', 'X');
        // Exactly two parts of plain digits: "1280x" fails on its empty half, "1x2x3" on its count
        // and "+1280x720" on its sign. Both bounds are inclusive, so 64x64 passes and 63x720 does
        // not.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return (w, h);
        throw new UsageException($"{option}: \"{value}\" is not a size like 1280x720 (64 to 16384 pixels each way)");
    }
}
