using Rokabi.Content;
using Rokabi.Engine;

namespace Rokabi.Desktop;

public static class Program
{
    public const int Ok = 0, BadUsage = 2;

    public static int Main(string[] args) =>
        Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);

    /// <summary>The whole host behind the command line; tests call it with their own writers and environment.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment)
    {
        try
        {
            var options = HostOptions.Parse(args);
            if (options.Help)
            {
                stdout.WriteLine(HostOptions.Usage);
                return Ok;
            }
            if (options.Version)
            {
                stdout.WriteLine(GameVersion.Banner);
                return Ok;
            }
            if (options.RenderAudioClip is { } clip) return RenderAudio(clip, options.RenderAudioFile!, stdout);
            var assets = new Assets(Assets.DefaultRoot, ContentSound.RenderOrSilence);
            using var session = GameSession.Open(options, GameContent.Scenes(assets), environment, WindowHost.DisplayAvailable);
            if (options.Headless) RunHeadless(session, environment, stdout);
            else WindowHost.Run(session, environment);
            return Ok;
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"rokabi: {e.Message}");
            return BadUsage;
        }
    }

    /// <summary>
    /// No window and no sound device: fixed frames as fast as the CPU allows, the game's screen the --window size.
    /// Screenshots are drawn in a hidden window of that size.
    /// </summary>
    private static void RunHeadless(GameSession session, Func<string, string?> environment, TextWriter stdout)
    {
        var options = session.Options;
        if (options.Screenshots.Count == 0)
        {
            session.Start(null, options.WindowWidth, options.WindowHeight, environment, stdout);
            while (!session.Finished) session.Frame(HeadlessRunner.DefaultStep);
            return;
        }
        using var host = new WindowHost(options.WindowWidth, options.WindowHeight, fullscreen: false, session.Log, hidden: true);
        host.Attach(session, audio: null, environment, stdout);
        while (!session.Finished) host.HeadlessFrame(session, HeadlessRunner.DefaultStep);
    }

    private static int RenderAudio(string clip, string file, TextWriter stdout)
    {
        var data = ContentSound.Render(clip) ?? throw new UsageException($"--render-audio: no clip or song named {clip}");
        try
        {
            using var output = File.Create(file);
            ContentSound.WriteWav(data, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--render-audio: cannot write {file}: {e.Message}");
        }
        stdout.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{clip}: {data.Duration:0.000} s written to {file}"));
        return Ok;
    }
}
