/*
 * Exercises the cache upkeep on real files in a temporary folder: trimming to a byte bound,
 * marking a file as used, and emptying a whole cache folder. A file's last write time stands for
 * its last use, so Cached sets it relative to the fixed RunStart, and Trim receives that same
 * moment as the start of the run. The tests then compare the returned counts with what is left on
 * disk.
 */
namespace Rokabi.Desktop.Tests;

public class CacheBoundTests
{
    private static readonly DateTime RunStart = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A cache file of <paramref name="bytes"/> last used <paramref name="minutesBeforeRun"/> before the run started (negative: during it).</summary>
    private static void Cached(TempDir dir, string name, int bytes, int minutesBeforeRun)
    {
        string path = dir.File(name);
        // A name such as art/b.rgba needs its folder first, because WriteAllBytes does not create
        // one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[bytes]);
        // This must follow the write, which would stamp the current time. The minus sign turns -1
        // into 12:01, after RunStart.
        File.SetLastWriteTimeUtc(path, RunStart.AddMinutes(-minutesBeforeRun));
    }

    /// <summary>
    /// The four cache files hold 400 bytes. With a bound of 250, removing a.wav leaves 300, still
    /// too much, and removing b.rgba leaves 200, which fits. The bound of 400 removes nothing, so
    /// the two foreign files are not counted.
    /// </summary>
    [Theory]
    // Oldest first, only as many as needed to fit.
    [InlineData(250, new[] { "a.wav", "art/b.rgba" }, "art/c.rgba", "d.wav")]
    [InlineData(400, new string[0], "a.wav", "art/b.rgba", "art/c.rgba", "d.wav")]
    // Down to nothing: still never what this run used (d.wav), nor files that are not the caches' own.
    [InlineData(0, new[] { "a.wav", "art/b.rgba", "art/c.rgba" }, "d.wav")]
    public void The_files_used_longest_ago_go_until_the_cache_fits_but_none_this_run_used(long bound, string[] removed, params string[] kept)
    {
        using var dir = new TempDir();
        Cached(dir, "a.wav", 100, minutesBeforeRun: 30);
        Cached(dir, "art/b.rgba", 100, minutesBeforeRun: 20);
        Cached(dir, "art/c.rgba", 100, minutesBeforeRun: 10);
        Cached(dir, "d.wav", 100, minutesBeforeRun: -1);
        // These two are the oldest files, so they would be the first to go if age alone decided.
        Cached(dir, "e.wav.123-abc.tmp", 100, minutesBeforeRun: 60);
        Cached(dir, "notes.txt", 100, minutesBeforeRun: 60);

        var (count, bytes) = CacheBound.Trim(dir.Path, bound, RunStart);

        Assert.Equal((removed.Length, removed.Length * 100L), (count, bytes));
        Assert.All(removed, name => Assert.False(File.Exists(dir.File(name)), name));
        Assert.All(kept.Append("e.wav.123-abc.tmp").Append("notes.txt"), name => Assert.True(File.Exists(dir.File(name)), name));
    }

    [Fact]
    public void A_touched_file_counts_as_used_now()
    {
        using var dir = new TempDir();
        Cached(dir, "old.wav", 100, minutesBeforeRun: 30);
        CacheBound.Touch(dir.File("old.wav"));
        Assert.Equal((0, 0L), CacheBound.Trim(dir.Path, 0, DateTime.UtcNow.AddMinutes(-1)));
    }

    [Fact]
    public void The_old_cache_folder_is_emptied_and_removed_but_what_else_it_holds_stays()
    {
        using var dir = new TempDir();
        // One file is dated after RunStart and one before it; RemoveAll is given no cutoff, so
        // both go.
        Cached(dir, "cache/a.wav", 10, minutesBeforeRun: -5);
        Cached(dir, "cache/art/b.rgba", 10, minutesBeforeRun: 5);
        Assert.Equal(2, CacheBound.RemoveAll(dir.File("cache")));
        Assert.False(Directory.Exists(dir.File("cache")));

        Cached(dir, "cache/art/c.rgba", 10, minutesBeforeRun: 5);
        Cached(dir, "cache/mine.txt", 10, minutesBeforeRun: 5);
        // Only c.rgba is counted; mine.txt keeps the folder alive.
        Assert.Equal(1, CacheBound.RemoveAll(dir.File("cache")));
        Assert.Equal([dir.File("cache/mine.txt")], Directory.GetFiles(dir.File("cache"), "*", SearchOption.AllDirectories));
    }
}
