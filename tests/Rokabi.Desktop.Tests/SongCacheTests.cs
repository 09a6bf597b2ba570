/*
 * Tests the disk cache of rendered songs: how its entries are keyed, how a child process fills a
 * missing one, and what is left when that child fails, runs too long or is cancelled. A test
 * builds a SongCache on its own temporary folder and hands it a function that makes the child's
 * start info, then checks the returned path, the folder's contents and the log. That function
 * starts either the game's own executable or a /bin/sh script that stages a failure, and both
 * kinds go through Child. Where the choice between cache and in-game rendering matters, the call
 * goes through RaylibAudioDevice.MakeData instead of the cache alone.
 */
using System.Diagnostics;
using Rokabi.Content.Audio;
using Rokabi.Engine;
using Rokabi.Engine.Tests;

namespace Rokabi.Desktop.Tests;

public class SongCacheTests
{
    /// <summary>A short clip: the child renders it in a moment, through the same path as a song.</summary>
    private const string Clip = "StarSound";

    [Fact]
    public void The_cache_key_follows_the_score_bytes_and_the_name()
    {
        byte[] score = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "scores", "level3.txt"));
        // Flips the lowest bit of the last byte and keeps the length, so a key made from the
        // length or from the first bytes alone would not change and the test would fail.
        byte[] edited = [.. score[..^1], (byte)(score[^1] ^ 1)];
        string key = SoundBank.CacheKey("Level3_Music");
        Assert.Matches("^[0-9a-f]{16}$", key);
        Assert.Equal(key, SoundBank.CacheKey("Level3_Music"));
        // The same key with and without the bytes shows that the short form reads this very score
        // for the clip.
        Assert.Equal(key, SoundBank.CacheKey("Level3_Music", score));
        Assert.NotEqual(key, SoundBank.CacheKey("Level3_Music", edited));
        Assert.NotEqual(key, SoundBank.CacheKey("Level3_MusicVocal_1"));
        Assert.Throws<ArgumentException>(() => SoundBank.CacheKey("NoSuchClip"));
    }

    [Fact]
    public async Task A_missing_render_is_made_by_the_child_process_and_replaces_older_keys()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        var cache = new SongCache(dir.File("cache"), log, ThisProgram, SongCache.DefaultTimeout);
        Directory.CreateDirectory(cache.Folder);
        // Both files are written after the constructor has run, because it sweeps outdated keys
        // itself and would hide whether Fetch does. The second name also begins with "StarSound",
        // so a clean-up that matched the bare clip name, without the dash after it, would delete
        // it too.
        var older = Path.Combine(cache.Folder, $"{Clip}-0123456789abcdef.wav");
        var other = Path.Combine(cache.Folder, "StarSound_2-0123456789abcdef.wav");
        File.WriteAllBytes(older, []);
        File.WriteAllBytes(other, []);

        var path = await cache.Fetch(Clip);

        Assert.Equal(cache.PathOf(Clip), path);
        Assert.Equal(Path.Combine(cache.Folder, $"{Clip}-{SoundBank.CacheKey(Clip)}.wav"), path);
        // Renders the clip again in this process: the child's file must match it byte for byte, so
        // rendering has to give the same samples in either process.
        var wav = new MemoryStream();
        Wav.Write(SoundBank.Render(Clip), wav);
        Assert.Equal(wav.ToArray(), File.ReadAllBytes(path!));
        Assert.False(File.Exists(older));
        Assert.True(File.Exists(other));
        // The expected names stand in sorted order because GetFiles promises none. The exact list
        // also shows that no temporary file stays behind.
        Assert.Equal([Path.GetFileName(path), Path.GetFileName(other)], Directory.GetFiles(cache.Folder).Select(Path.GetFileName).Order());
        Assert.Single(log.Lines, line => line.StartsWith($"song {Clip} rendered into the cache in ", StringComparison.Ordinal));

        // Once there, the file is used as it is: a cache whose child would fail still finds it.
        var failing = new SongCache(cache.Folder, log, Shell("exit 1"), SongCache.DefaultTimeout);
        Assert.Equal(path, await failing.Fetch(Clip));
    }

    /// <summary>
    /// The second script exits with status 0 after writing 100 zero bytes, so a good exit status
    /// alone must not be enough for the cache to accept a file. In the third, exec puts sleep in
    /// the shell's place, so ending the child ends the sleep as well.
    /// </summary>
    [Theory]
    [InlineData("exit 3", "exit status 3: broken", "echo broken >&2; exit 3")]
    [InlineData("truncated", "it wrote no complete WAV file", "head -c 100 /dev/zero > \"$1\"")]
    [InlineData("timeout", "it took longer than 0.2 s", "exec sleep 30")]
    public async Task A_failed_child_leaves_no_file_and_the_song_is_rendered_in_the_game(string what, string reason, string script)
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        // The 0.2 s limit holds for all three rows: the first two scripts must end within it to be
        // logged with their own reason.
        var cache = new SongCache(dir.File("cache"), log, Shell(script), TimeSpan.FromSeconds(0.2));
        var clip = new AudioClip(Clip, () => ContentSound.Render(Clip)!) { OnDemand = true };

        var data = await RaylibAudioDevice.MakeData(clip, cache);

        Assert.Null(data); // a short clip rendered in the game loads as one sound
        Assert.True(clip.IsReady, what);
        // Nothing in this test makes the folder, and GetFiles throws on a missing one, so the
        // cache must have made it even though the render failed.
        Assert.Empty(Directory.GetFiles(cache.Folder));
        Assert.Equal([$"song {Clip} could not be rendered into the cache ({reason}); rendering it in the game"], log.Lines);
    }

    [Theory]
    [InlineData(SpecialFiles.Pipe)]
    [InlineData(SpecialFiles.Device)]
    public async Task Something_other_than_a_file_under_a_songs_name_blocks_nothing_is_logged_and_replaced_by_the_render(string kind)
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        var cache = new SongCache(dir.File("cache"), log, ThisProgram, SongCache.DefaultTimeout);
        Directory.CreateDirectory(cache.Folder);
        SpecialFiles.Make(kind, cache.PathOf(Clip));

        // Opening a named pipe can wait for its other end without limit, so the fetch runs under a
        // bound; a cache that simply opened the entry would hang here.
        var path = await SpecialFiles.Within(20, () => cache.Fetch(Clip));

        Assert.Equal(cache.PathOf(Clip), path);
        // No link target means the name itself was replaced; a render written through a link would
        // have left the link in place.
        Assert.Null(new FileInfo(path!).LinkTarget);
        // A WAV header of 44 bytes and two bytes for each 16-bit sample: 1000 samples would give
        // 2044 bytes.
        Assert.Equal(44 + SoundBank.Render(Clip).Samples.Length * 2, new FileInfo(path!).Length);
        Assert.Equal($"song {Clip}: the cached {path} is not a regular file; a new render takes its place", log.Lines[0]);
    }

    [Fact]
    public async Task A_clip_made_on_demand_streams_from_the_cache_without_being_rendered_in_the_game()
    {
        using var dir = new TempDir();
        var cache = new SongCache(dir.File("cache"), new MemoryLog(), ThisProgram, SongCache.DefaultTimeout);
        // The render function throws, so any attempt to render in the game fails the test instead
        // of passing unnoticed.
        var clip = new AudioClip(Clip, () => throw new InvalidOperationException("rendered in the game")) { OnDemand = true };

        var data = await RaylibAudioDevice.MakeData(clip, cache);

        Assert.Equal(new RaylibAudioDevice.StreamSource(cache.PathOf(Clip), null), data);
        Assert.False(clip.IsReady);
    }

    [Fact]
    public void At_start_the_cache_removes_unfinished_renders_of_dead_games_and_outdated_keys_only()
    {
        using var dir = new TempDir();
        var folder = dir.File("cache");
        Directory.CreateDirectory(folder);
        string In(string name) => Path.Combine(folder, name);
        var current = $"{Clip}-{SoundBank.CacheKey(Clip)}.wav";
        // Names the sweep must leave: the render under the current key, one whose clip is unknown,
        // a foreign file, and a temporary file that has the right ending but does not begin with a
        // clip's render name.
        var keep = new[] { current, "NotASound-0123456789abcdef.wav", "notes.txt", "other.wav.12-0123456789abcdef0123456789abcdef.tmp" };
        // Shaped just like the stale names below; only the open handle held during the sweep tells
        // it apart.
        var live = $"{current}.77-fedcba9876543210fedcba9876543210.tmp";
        var stale = new[]
        {
            $"{current}.42-0123456789abcdef0123456789abcdef.tmp", // the game died before renaming it
            $"{current}.42-0123456789abcdef0123456789abcdef.tmp.43-00112233445566778899aabbccddeeff.tmp", // its child died writing
            $"{Clip}-0123456789abcdef.wav", // a render under an older key
        };
        foreach (var name in keep.Concat(stale).Append(live)) File.WriteAllBytes(In(name), [1, 2, 3]);
        var log = new MemoryLog();

        // The sweep runs inside the constructor, so the file has to stay open and unshared until
        // the constructor returns. The child is not needed, hence a script that only fails.
        using (new FileStream(In(live), FileMode.Open, FileAccess.Write, FileShare.None)) // a render still being written
            _ = new SongCache(folder, log, Shell("exit 1"), SongCache.DefaultTimeout);

        Assert.Equal(keep.Append(live).Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal(["song cache: removed 2 unfinished and 1 outdated renders"], log.Lines);
    }

    [Fact]
    public async Task A_render_child_stops_as_soon_as_the_game_that_started_it_is_gone()
    {
        using var dir = new TempDir();
        var file = dir.File("song.wav");
        // The longest song: the child would take a good while to render it, if it went on.
        using var child = Process.Start(ThisProgram("Level3_Music", file))!;
        // Both pipes are drained from the start, so the child cannot stall on a full one while the
        // test waits for its exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();

        child.StandardInput.Close(); // what the kernel does to the pipe when the game ends, however it ends
        // The token turns a child that goes on rendering into an exception after 30 s instead of a
        // hung test run.
        await child.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);

        // The child ends by itself with status 3, silently, and leaves neither the song nor a
        // partial file in the folder.
        Assert.Equal(3, child.ExitCode);
        Assert.Equal("", await output + await errors);
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    private static string ExampleSong => Path.Combine(AppContext.BaseDirectory, "scores", "songs", "first-light.txt");

    /// <summary>
    /// Reads the song for its key, by which the cache logs and cancels it, and for its length,
    /// which lengthens the child's time limit. The two tracks differ only in the vocal flag.
    /// </summary>
    private static SongFileSource Example(bool vocal = false)
    {
        var song = Rokabi.Content.PlayerSongs.SongReader.Read(ExampleSong, File.ReadAllBytes(ExampleSong));
        return new SongFileSource(ExampleSong, song.Key, vocal, song.Seconds);
    }

    [Fact]
    public async Task A_players_song_is_rendered_once_by_one_child_for_both_tracks_reporting_its_progress()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        // The clip child is one that fails, so the song can only have come from the separate song
        // child given last.
        var cache = new SongCache(dir.File("cache"), log, Shell("exit 1"), SongCache.DefaultTimeout, ThisProgramSong);
        var music = new AudioClip("song", () => throw new InvalidOperationException("rendered in the game")) { SongFile = Example() };
        var vocal = new AudioClip("song vocal", () => throw new InvalidOperationException("rendered in the game")) { SongFile = Example(vocal: true) };
        var render = cache.FetchSong(music.SongFile!);
        var seen = new List<double>();
        // Samples the progress every 20 ms until the render ends; the later check needs at least
        // one value strictly between 0 and 1, so the render must outlast a few samples.
        while (!render.Done.IsCompleted)
        {
            seen.Add(render.Progress);
            await Task.Delay(20);
        }
        // Asking for the vocal gives the very same render object, even after it has finished: one
        // child serves both tracks.
        Assert.Same(render, cache.FetchSong(vocal.SongFile!));

        Assert.Equal(new RaylibAudioDevice.StreamSource(cache.PathOf(music.SongFile!), null), await RaylibAudioDevice.MakeData(music, cache, render));
        Assert.Equal(new RaylibAudioDevice.StreamSource(cache.PathOf(vocal.SongFile!), null), await RaylibAudioDevice.MakeData(vocal, cache, cache.FetchSong(vocal.SongFile!)));
        Assert.Equal(1, render.Progress);
        Assert.Contains(seen, p => p is > 0 and < 1);
        Assert.Equal([Path.GetFileName(cache.PathOf(music.SongFile!)), Path.GetFileName(cache.PathOf(vocal.SongFile!))],
            Directory.GetFiles(cache.SongsFolder).Select(Path.GetFileName).Order());
        Assert.Single(log.Lines, line => line.StartsWith($"song {music.SongFile!.Key} rendered into the cache", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(10, false)] // a ten-second song gives the child 0.3 s and 2 s more: it has time to end by itself
    [InlineData(0, true)]   // a song of no length gives only the 0.3 s: the child is ended
    public async Task A_songs_render_child_has_more_time_for_a_longer_song(double songSeconds, bool timedOut)
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        // The script needs about 1 s. With 2.3 s allowed it reaches its own exit status 4; with
        // 0.3 s it is ended first and the log names the limit.
        var cache = new SongCache(dir.File("cache"), log, Shell("exit 1"), TimeSpan.FromSeconds(0.3), SongShell("sleep 1; exit 4"));
        // The song file need not exist, since the script does not open it; the key is made up.
        var song = new SongFileSource("x.mid", "0123456789abcdef-2", false, songSeconds);

        Assert.False(await cache.FetchSong(song).Done);

        string reason = timedOut ? "it took longer than 0.3 s" : "exit status 4";
        Assert.Equal([$"song {song.Key} could not be rendered into the cache ({reason})"], log.Lines);
        // Counts directories as well as files, so a working folder left by the child would also
        // fail the test.
        Assert.Empty(Directory.GetFileSystemEntries(cache.SongsFolder));
    }

    [Fact]
    public async Task A_cancelled_render_ends_its_child_and_is_not_made_in_the_game()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        // Reports a quarter done on standard output and then hangs, so the cancellation surely
        // meets a running child.
        var cache = new SongCache(dir.File("cache"), log, Shell("exit 1"), SongCache.DefaultTimeout, SongShell("echo progress 0.25; exec sleep 30"));
        var clip = new AudioClip("song", () => throw new InvalidOperationException("rendered in the game")) { SongFile = Example() };
        var render = cache.FetchSong(clip.SongFile!);
        // Started before the cancellation, so it is already waiting on the render when that ends.
        var data = RaylibAudioDevice.MakeData(clip, cache, render);
        while (render.Progress < 0.25) await Task.Delay(10);

        cache.CancelSong(clip.SongFile!.Key);

        // A cancellation must come out as such. Falling back to the game, as after a failed clip
        // render, would call the clip's function and give InvalidOperationException instead.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => data);
        Assert.False(clip.IsReady);
        Assert.Equal([$"song {clip.SongFile.Key} could not be rendered into the cache (it was cancelled)"], log.Lines);
        Assert.Empty(Directory.GetFileSystemEntries(cache.SongsFolder));
        // A cancelled render is not kept: the next request for the same song begins a new one.
        Assert.NotSame(render, cache.FetchSong(clip.SongFile));
    }

    /// <summary>A stand-in song render child: a shell script given the song file and the folder as $0 and $1.</summary>
    private static Func<SongFileSource, string, ProcessStartInfo> SongShell(string script) => (song, folder) =>
        Child("/bin/sh", "-c", script, song.File, folder);

    /// <summary>
    /// Passes a folder where the clip child gets a file name, because one song child writes two
    /// tracks.
    /// </summary>
    private static ProcessStartInfo ThisProgramSong(SongFileSource song, string folder) =>
        Child(Path.Combine(AppContext.BaseDirectory, "rokabi"), "--render-song", song.File, song.Key, folder);

    /// <summary>The game's own executable, built beside the tests.</summary>
    private static ProcessStartInfo ThisProgram(string clip, string file) =>
        Child(Path.Combine(AppContext.BaseDirectory, "rokabi"), "--render-audio", clip, file);

    /// <summary>A stand-in child: a shell script given the clip and the file as $0 and $1.</summary>
    private static Func<string, string, ProcessStartInfo> Shell(string script) => (clip, file) =>
        Child("/bin/sh", "-c", script, clip, file);

    /// <summary>A render child as the cache starts one, with those arguments.</summary>
    private static ProcessStartInfo Child(string executable, params string[] args)
    {
        // Takes the start info from the cache itself, so the scripts run with the same redirected
        // streams as real children. ArgumentList hands over each argument whole, so scripts with
        // spaces and quotes need no escaping.
        var start = SongCache.NewStartInfo(executable);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }
}
