using Rokabi.Content;
using Rokabi.Content.Scenes;
using Rokabi.Engine;
using Rokabi.Engine.Platform;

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
            if (options.CheckSongFile is { } song) return SongCommands.Check(song, options.CheckSongRenderDir, stdout);
            if (options.RenderSong is { } render)
            {
                if (environment(SongCache.RenderChildVariable) == "1") SongCache.StopWhenInputCloses();
                return SongCommands.Render(render.File, render.Key, render.Folder, stdout);
            }
            if (options.RenderAudioClip is { } clip)
            {
                if (environment(SongCache.RenderChildVariable) == "1") SongCache.StopWhenInputCloses();
                return RenderAudio(clip, options.RenderAudioFile!, stdout);
            }
            var assets = new Assets(Assets.DefaultRoot, ContentSound.RenderOrSilence);
            using var session = GameSession.Open(options, GameContent.Scenes(assets), environment, WindowHost.DisplayAvailable, stderr);
            if (options.Headless) RunHeadless(session, environment, stdout);
            else WindowHost.Run(session, environment, stdout);
            return Ok;
        }
        catch (UsageException e)
        {
            // The message may quote a file's content or a path: escaped, it cannot drive the terminal.
            stderr.WriteLine($"rokabi: {LogText.Escape(e.Message)}");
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
            while (!session.Finished) session.Frame(options.FrameStep);
            return;
        }
        using var host = new WindowHost(options.WindowWidth, options.WindowHeight, fullscreen: false, session.Log, hidden: true);
        host.Attach(session, audio: null, environment, stdout);
        while (!session.Finished) host.HeadlessFrame(session, options.FrameStep);
    }

    private static int RenderAudio(string clip, string file, TextWriter stdout)
    {
        if (!ContentSound.Has(clip)) throw new UsageException($"--render-audio: no clip or song named {clip} (songs: {string.Join(", ", ContentSound.Songs)}; clips: {string.Join(", ", ContentSound.Clips)})");
        double seconds = 0;
        try
        {
            // Through a temporary file, so a failed render leaves no partial WAV; a device or pipe (such as
            // /dev/stdout) is written straight, as it cannot be replaced. Songs stream as they are rendered.
            if (RegularFile.KindOf(file) is FileKind.Other) seconds = WriteStraight(file, clip);
            else AtomicFile.Write(file, output => seconds = ContentSound.WriteWav(clip, output));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--render-audio: cannot write {file}: {e.Message}");
        }
        stdout.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{clip}: {seconds:0.000} s written to {file}"));
        return Ok;
    }

    private static double WriteStraight(string file, string clip)
    {
        using var output = new FileStream(file, FileMode.Open, FileAccess.Write);
        return ContentSound.WriteWav(clip, output);
    }
}
