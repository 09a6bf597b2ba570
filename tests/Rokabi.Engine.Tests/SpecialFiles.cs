using System.Runtime.InteropServices;

namespace Rokabi.Engine.Tests;

/// <summary>Things that are not regular files, made where a file is expected; shared with the desktop tests.</summary>
internal static class SpecialFiles
{
    public const string Pipe = "a named pipe", Directory = "a directory", Device = "a link to an endless device";

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>.</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case Pipe: Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8))); break;
            case Directory: System.IO.Directory.CreateDirectory(path); break;
            case Device: File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: throw new ArgumentException(kind, nameof(kind));
        }
    }

    /// <summary>Runs <paramref name="action"/>, failing (rather than hanging the suite) if it takes longer than <paramref name="seconds"/>.</summary>
    public static T Within<T>(double seconds, Func<T> action)
    {
        var run = Task.Run(action);
        Assert.True(run.Wait(TimeSpan.FromSeconds(seconds)), $"still waiting after {seconds} s");
        return run.Result;
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo(string path, uint mode);
}
