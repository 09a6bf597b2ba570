/*
 * Checks the JSON settings store against real files: what it reads back, what it moves aside, what
 * it logs and what it leaves untouched when reading or writing fails. Each test works in a
 * temporary folder of its own, puts a file, link or directory where the store expects its file,
 * opens a store on it, and then inspects the values, the folder and the log. Opening a second
 * store on the same folder stands for the next start of the game. The clock is passed in, so names
 * and log lines that depend on time can be compared exactly.
 */
using System.Text.Json.Nodes;

namespace Rokabi.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Fixed because set-aside files carry this time in their names, as 20261223T084405Z.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 8, 44, 5, DateTimeKind.Utc);
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a fresh folder, made in the
    /// constructor and removed with all its contents in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rokabi-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public StoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsPath => Path.Combine(_dir, JsonFileStore.FileName);
    /// <summary>
    /// Reads the disk anew on each call. All stores opened this way share one log, so a test's line
    /// counts cover every one of them.
    /// </summary>
    private JsonFileStore Open() => new(_dir, _log, () => Now);

    [Fact]
    public void Values_keep_their_type_across_a_flush_and_a_fresh_start()
    {
        var store = Open();
        store.SetInt("Level2", 2);
        store.SetInt("DiemCao", int.MinValue);
        store.SetInt("AmLuongNhac", 9);
        store.SetFloat("AmLuongNhac", 0.1f); // the float replaces the int
        store.SetFloat("DiemPlayerLv1", 12345.0f);
        store.SetFloat("Level2", 3.5f); // written again with the other type
        store.SetInt("Level2", 4);
        store.Flush();

        var again = Open();
        Assert.Equal(4, again.GetInt("Level2"));
        Assert.Equal(int.MinValue, again.GetInt("DiemCao"));
        Assert.Equal(0.1f, again.GetFloat("AmLuongNhac"));
        Assert.Equal(12345.0f, again.GetFloat("DiemPlayerLv1"));
        // The key lists show that a key lives under one type only: Level2 went int, float, int and
        // must not remain among the floats.
        Assert.Equal(["DiemCao", "Level2"], again.IntValues.Keys.Order());
        Assert.Equal(["AmLuongNhac", "DiemPlayerLv1"], again.FloatValues.Keys.Order());

        var file = JsonNode.Parse(File.ReadAllText(PrefsPath))!;
        Assert.Equal(4, (int)file["ints"]!["Level2"]!);
        Assert.Equal(0.1f, (float)file["floats"]!["AmLuongNhac"]!);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Without_a_file_every_key_is_absent_and_reads_give_the_fallback()
    {
        var store = Open();
        Assert.False(store.HasKey("Level2"));
        Assert.Equal(7, store.GetInt("Level2", 7));
        Assert.Equal(0.5f, store.GetFloat("AmLuongNhac", 0.5f));
        // Opening and reading alone must not create the file.
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void A_flush_replaces_the_file_whole_and_a_temporary_left_by_a_crash_is_swept_but_a_live_one_kept()
    {
        var store = Open();
        store.SetInt("Level2", 2);
        store.Flush();
        // A crash during a later flush leaves a partial temporary file next to the intact old one; another
        // copy of the game is writing its own right now.
        var crashed = PrefsPath + ".4242-0123456789abcdef0123456789abcdef.tmp";
        // Named in the same pattern as the crashed one; what sets it apart is the handle held open
        // below with no sharing.
        var live = PrefsPath + ".4343-fedcba9876543210fedcba9876543210.tmp";
        File.WriteAllText(crashed, "{\"ints\": {\"Lev");
        using (var writer = new FileStream(live, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            var afterCrash = Open();
            Assert.Equal(2, afterCrash.GetInt("Level2"));
            afterCrash.SetInt("Level2", 3);
            afterCrash.Flush();
            Assert.True(File.Exists(live));
        }
        // The writer is closed by now. Removing its file here means that the listing below can
        // only hold a temporary file if the crashed one was not swept.
        File.Delete(live);

        Assert.Equal(3, Open().GetInt("Level2"));
        Assert.Equal([JsonFileStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The third case lacks its last brace, as a cut-off write would. The fourth is valid JSON, but
    /// its root is an array.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"ints\": {\"Level2\": 2}")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001binary")]
    public void A_file_that_is_not_a_json_object_is_moved_aside_logged_and_the_game_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.Empty(store.IntValues);
        Assert.Empty(store.FloatValues);
        var aside = PrefsPath + ".corrupt-20261223T084405Z";
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsPath));
        Assert.Contains(_log.Lines, l => l.Contains(aside));

        store.SetInt("Level2", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("Level2"));
    }

    /// <summary>A player's progress (level, stars, high score), put in place of "P".</summary>
    private const string Progress = "\"Level2\": 3, \"SoSaoLv1\": 3, \"SoSaoLv2\": 2, \"DiemCao\": 12600";

    /// <summary>
    /// A number fits an int when its value is whole and in range, however it is written: 5.0 and
    /// -2e0 are kept, 4.5 and 2147483648 (one above int.MaxValue) are dropped. For floats, 1e300 is
    /// too large and 1e-300 too small to be held, so both are dropped. One bad entry costs only
    /// itself, and the file is not moved aside.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"ints\": {P}}", "", null)]
    [InlineData("{\"ints\": {P, \"DoKho\": 5.0}}", "DoKho=5", null)]
    [InlineData("{\"ints\": {P, \"DoKho\": -2e0}}", "DoKho=-2", null)]
    [InlineData("{\"ints\": {P, \"LaneKeyUp1\": \"x\"}}", "", "LaneKeyUp1")]
    [InlineData("{\"ints\": {P, \"LaneKeyUp1\": 4.5}}", "", "LaneKeyUp1")]
    [InlineData("{\"ints\": {P, \"DoKho\": 2147483648}}", "", "DoKho")]
    [InlineData("{\"ints\": {P, \"DoKho\": 1e300}}", "", "DoKho")]
    [InlineData("{\"ints\": {P, \"DoKho\": null}}", "", "DoKho")]
    [InlineData("{\"ints\": {P, \"DoKho\": {}}}", "", "DoKho")]
    [InlineData("{\"ints\": {P, \"DoKho\": true}}", "", "DoKho")]
    [InlineData("{\"ints\": {P}, \"floats\": {\"AmLuongNhac\": 0.25}}", "AmLuongNhac=0.25", null)]
    [InlineData("{\"ints\": {P}, \"floats\": {\"AmLuongNhac\": 1e300, \"AmLuongGiong\": 0.5}}", "AmLuongGiong=0.5", "AmLuongNhac")]
    [InlineData("{\"ints\": {P}, \"floats\": {\"AmLuongNhac\": 1e999}}", "", "AmLuongNhac")]
    [InlineData("{\"ints\": {P}, \"floats\": {\"AmLuongNhac\": 1e-300}}", "", "AmLuongNhac")]
    [InlineData("{\"ints\": {P}, \"floats\": {\"AmLuongNhac\": \"0.5\"}}", "", "AmLuongNhac")]
    [InlineData("{\"ints\": {P}, \"floats\": 5}", "", "floats")]
    [InlineData("{\"ints\": {\"Level2\": 1, P}}", "", "Level2")] // written twice: the last is kept
    [InlineData("{\"ints\": {P}, \"texts\": {\"Name\": \"x\"}}", "", "texts")]
    public void A_file_that_parses_keeps_every_value_that_fits_its_type_and_logs_each_one_dropped(string content, string alsoKept, string? dropped)
    {
        // Every capital P is replaced, so a new case must not use that letter in a key of its own.
        File.WriteAllText(PrefsPath, content.Replace("P", Progress, StringComparison.Ordinal));

        var store = Open();

        string[] expected = ["Level2=3", "SoSaoLv1=3", "SoSaoLv2=2", "DiemCao=12600", .. alsoKept.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        Assert.Equal(expected.Order(), Kept(store));
        Assert.True(File.Exists(PrefsPath));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.corrupt-*"));
        if (dropped is null) Assert.Empty(_log.Lines);
        else Assert.Contains(dropped, Assert.Single(_log.Lines));

        // What was kept is saved as it should be: the next start reads it without a word.
        store.Flush();
        // No value was set, yet the flush has to rewrite the file: otherwise a dropped entry would
        // still be there and the next start would log it again.
        var lines = _log.Lines.Count;
        Assert.Equal(expected.Order(), Kept(Open()));
        Assert.Equal(lines, _log.Lines.Count);
    }

    private static IEnumerable<string> Kept(JsonFileStore store) =>
        store.IntValues.Select(p => $"{p.Key}={p.Value}").Concat(store.FloatValues.Select(p => $"{p.Key}={p.Value}")).Order();

    // The game keeps a second store (players' song scores) under another name in the same folder.
    [Theory]
    [InlineData(JsonFileStore.FileName)]
    [InlineData("song-scores.json")]
    public void Files_set_aside_in_the_same_second_are_all_kept_and_beyond_twenty_the_oldest_goes(string fileName)
    {
        var path = Path.Combine(_dir, fileName);
        // Two files more than the limit, so that two removals happen. Constructing the store is
        // enough to move the damaged file aside.
        for (int n = 1; n <= JsonFileStore.MaxSetAside + 2; n++)
        {
            File.WriteAllText(path, $"damaged {n}");
            _ = new JsonFileStore(_dir, _log, () => Now, fileName);
        }

        string Aside(int n) => path + ".corrupt-20261223T084405Z" + (n == 1 ? "" : $"-{n}");
        // Numbers 3 to 22 remain: the 21st file pushes out the first and the 22nd the second.
        // Numbering goes on upwards, so the 22nd ends in -22 and does not take the name freed by
        // the first.
        var kept = Enumerable.Range(3, JsonFileStore.MaxSetAside).ToList();
        Assert.Equal(kept.Select(n => Path.GetFileName(Aside(n))).Order(), Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.All(kept, n => Assert.Equal($"damaged {n}", File.ReadAllText(Aside(n))));
        Assert.Equal([$"removed the oldest set-aside settings {Aside(1)}: the last 20 are kept", $"removed the oldest set-aside settings {Aside(2)}: the last 20 are kept"],
            _log.Lines.Where(l => l.StartsWith("removed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_name_already_taken_by_anything_even_a_dangling_link_is_never_written_over()
    {
        var taken = PrefsPath + ".corrupt-20261223T084405Z";
        // The link's target does not exist, but the name is still taken, and the damaged file has
        // to go to the next free one, ending in -2.
        File.CreateSymbolicLink(taken, "nowhere");
        File.WriteAllText(PrefsPath, "damaged");

        Open();

        Assert.Equal("nowhere", new FileInfo(taken).LinkTarget);
        Assert.Equal("damaged", File.ReadAllText(taken + "-2"));
    }

    /// <summary>Ways a write can fail (the tests may run as root, which ignores permissions).</summary>
    [Theory]
    [InlineData("the temporary file cannot be created")]
    [InlineData("the file cannot be replaced")]
    public void A_failing_flush_keeps_the_previous_file_logs_and_the_game_goes_on(string failure)
    {
        // A folder below the test's own, so that it can be turned into a plain file. The first
        // flush has to create it.
        var dir = Path.Combine(_dir, "data");
        var prefs = Path.Combine(dir, JsonFileStore.FileName);
        var store = new JsonFileStore(dir, _log, () => Now);
        store.SetInt("Level2", 2);
        store.Flush();
        if (failure == "the file cannot be replaced")
        {
            // A directory now holds the file's name: a temporary file can still be written beside
            // it, but cannot take its place.
            File.Delete(prefs);
            Directory.CreateDirectory(prefs);
        }
        else
        {
            // The data directory became a plain file: nothing can be created in it.
            Directory.Delete(dir, recursive: true);
            File.WriteAllText(dir, "");
        }

        store.SetInt("Level2", 3);
        store.Flush();

        Assert.Single(_log.Lines);
        Assert.Contains("failed", _log.Lines[0]);
        Assert.Equal(3, store.GetInt("Level2"));
        // The temporary file of the failed save must be gone too, wherever it was made.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>A store whose writes all fail, as on a full disk: its data directory became a plain file.</summary>
    private JsonFileStore StoreWhoseWritesFail(Func<DateTime> clock, out string dir)
    {
        dir = Path.Combine(_dir, "data");
        var store = new JsonFileStore(dir, _log, clock);
        // Works only because opening a store does not create its folder; the first flush would.
        File.WriteAllText(dir, "");
        return store;
    }

    /// <summary>
    /// The failure at 0 s is logged at once. Those after it are counted and reported every 10 s:
    /// presses 1 to 10,000 at 10 s, and so on up to 90 s, which makes nine lines. The flush that
    /// works at 100 s first reports the remaining 9,999 (presses 90,001 to 99,999), then the
    /// recovery: 1 + 9 + 1 + 1 = 12 lines.
    /// </summary>
    [Fact]
    public void Saves_failing_on_every_press_are_logged_once_every_ten_seconds_with_their_count()
    {
        var clock = Now;
        var store = StoreWhoseWritesFail(() => clock, out var dir);

        // 100,000 saves one millisecond apart: 100 s.
        for (int press = 0; press < 100_000; press++, clock = clock.AddMilliseconds(1))
        {
            // The store reads the captured clock, so the loop's step moves its time too.
            store.SetInt("DoKho", press % 6 + 1);
            store.Flush();
        }
        File.Delete(dir);
        store.Flush();
        store.Dispose();

        Assert.Equal(12, _log.Lines.Count);
        Assert.StartsWith("saving settings failed, previous file kept: ", _log.Lines[0]);
        Assert.All(_log.Lines.Skip(1).Take(9), l => Assert.EndsWith(" (10000 times in the last 10.0 s)", l));
        Assert.EndsWith(" (9999 times in the last 10.0 s)", _log.Lines[10]);
        Assert.Equal("saving settings works again", _log.Lines[11]);
        // The last press, 99,999, leaves 3 when divided by 6, so 4 must have reached the file once
        // saving worked.
        Assert.Equal(99_999 % 6 + 1, new JsonFileStore(dir, new MemoryLog()).GetInt("DoKho"));
    }

    [Fact]
    public void Counts_not_yet_logged_are_written_when_the_run_ends()
    {
        var clock = Now;
        var store = StoreWhoseWritesFail(() => clock, out _);
        // Flushes fail at 0, 1 and 2 s, and the clock stands at 3 s afterwards. The first is
        // logged at once, so two are left for Dispose to report over 3.0 s.
        for (int press = 0; press < 3; press++, clock = clock.AddSeconds(1)) store.Flush();

        store.Dispose();

        Assert.Equal(2, _log.Lines.Count);
        Assert.EndsWith(" (2 times in the last 3.0 s)", _log.Lines[1]);
    }

    /// <summary>
    /// A relative link counts from the folder that holds it. With no target the link dangles: the
    /// store starts empty, and the save creates the file the link names.
    /// </summary>
    [Theory]
    [InlineData("elsewhere/saves.json", true)]
    [InlineData("elsewhere/saves.json", false)]
    [InlineData("{dir}/elsewhere/saves.json", true)]
    public void Saving_through_a_linked_file_replaces_the_file_it_names_and_keeps_the_link(string link, bool targetExists)
    {
        var target = Path.Combine(_dir, "elsewhere", "saves.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (targetExists) File.WriteAllText(target, "{\"ints\": {\"Level2\": 2}}");
        // Attribute arguments are constants, so the absolute path is filled in at run time.
        link = link.Replace("{dir}", _dir, StringComparison.Ordinal);
        File.CreateSymbolicLink(PrefsPath, link);

        var store = Open();
        Assert.Equal(targetExists ? 2 : 0, store.GetInt("Level2"));
        store.SetInt("Level2", 3);
        store.Flush();

        Assert.Equal(link, new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(3, (int)JsonNode.Parse(File.ReadAllText(target))!["ints"]!["Level2"]!);
        // Nothing else may be left beside the target, such as a temporary file.
        Assert.Equal(["saves.json"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
        Assert.Empty(_log.Lines);
    }

    /// <summary>Files that are not a store whatever they hold: each is moved aside, link or not, without being read whole.</summary>
    [Theory]
    [InlineData("a file over the size limit")]
    [InlineData(SpecialFiles.Device)]
    [InlineData(SpecialFiles.Pipe)]
    [InlineData(SpecialFiles.Directory)]
    public void A_file_too_large_or_not_a_regular_file_is_moved_aside_and_the_game_starts_empty(string kind)
    {
        // The content is valid JSON padded with 2 MiB of spaces, so only its size can be the
        // reason to refuse it.
        if (kind == "a file over the size limit") File.WriteAllText(PrefsPath, "{\"ints\": {\"Level2\": 2}}" + new string(' ', 2 * 1024 * 1024));
        else SpecialFiles.Make(kind, PrefsPath);

        // Reading the endless device or waiting on a pipe without a writer would never finish; the
        // time limit turns that into a failed test.
        var store = SpecialFiles.Within(10, Open);

        Assert.Empty(store.IntValues);
        // With the bad entry out of the way, the name is free and the store may save again.
        Assert.False(store.InMemoryOnly);
        var aside = PrefsPath + ".corrupt-20261223T084405Z";
        Assert.True(Path.Exists(aside));
        Assert.False(Path.Exists(PrefsPath));
        Assert.Contains(_log.Lines, l => l.Contains(aside) && l.Contains(kind == "a file over the size limit" ? "larger than" : "not a regular file"));
        store.SetInt("Level2", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("Level2"));
    }

    [Fact]
    public void A_file_that_is_there_but_cannot_be_read_is_never_moved_or_written_over()
    {
        // Reading this process's memory from address 0 fails with an I/O error, even for root.
        File.CreateSymbolicLink(PrefsPath, "/proc/self/mem");

        var store = Open();
        store.SetInt("Level2", 3);
        store.Flush();

        Assert.True(store.InMemoryOnly);
        Assert.Equal(3, store.GetInt("Level2"));
        Assert.Equal("/proc/self/mem", new FileInfo(PrefsPath).LinkTarget);
        // Neither a temporary file nor a set-aside copy may appear, and the flush adds no log line
        // of its own.
        Assert.Equal([JsonFileStore.FileName], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("cannot be read", line);
    }

    [Fact]
    public void A_value_the_file_cannot_hold_is_left_out_and_logged_and_the_rest_is_saved()
    {
        var store = Open();
        // JSON has no number for NaN or infinity.
        store.SetFloat("AmLuongNhac", float.NaN);
        store.SetFloat("AmLuongGiong", float.PositiveInfinity);
        store.SetInt("Level2", 2);
        store.Flush();

        var again = Open();
        Assert.Equal(2, again.GetInt("Level2"));
        Assert.False(again.HasKey("AmLuongNhac"));
        Assert.False(again.HasKey("AmLuongGiong"));
        // One line for each value left out, and none from reading the file again.
        Assert.Equal(2, _log.Lines.Count);
    }
}
