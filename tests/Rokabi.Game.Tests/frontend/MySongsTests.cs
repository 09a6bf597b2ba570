/*
 * Takes the player's own songs from files in a folder, through the MY SONGS list and a match, to
 * the results and the saved bests. Each test writes song files into its own temporary folder,
 * starts a simulated game on it and runs scene 1 (menus), 2 (match) or 3 (results). A song is
 * chosen by its number in the list, saved under MySong, where number 1 is the example that comes
 * with the game. Bests go to SongScores, a store apart from the one with the levels' keys, and
 * several tests depend on that split. The last test checks the timing of a song's script without a
 * game.
 */
using System.Numerics;
using Rokabi.Content.PlayerSongs;
using Rokabi.Game.Frontend;
using Rokabi.Game.Match;
using Rokabi.Game.Results;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public sealed class MySongsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a folder of
    /// its own; the Guid keeps cases and parallel runs from seeing one another's files.
    /// </summary>
    private readonly string _songs = Path.Combine(Path.GetTempPath(), "rokabi-songs-" + Guid.NewGuid().ToString("N"));

    public MySongsTests() => Directory.CreateDirectory(_songs);

    public void Dispose() => Directory.Delete(_songs, recursive: true);

    /// <summary>
    /// The variants below are made by replacing text in this score, so its title line and its
    /// "stage 2 " must stay as the Replace calls spell them; otherwise they change nothing and
    /// write a plain copy.
    /// </summary>
    private static string ExampleText => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scores", "songs", "first-light.txt"));

    /// <summary>The example song (number 1, it comes with the game) as the songs list reads it.</summary>
    private PlayerSong Song(int number) => SongIndex.Numbered(new Engine.Platform.SongFolder(_songs, SongLimits.MaxBytes, SongReader.Extensions), number)!.Song!;

    /// <summary>The levels' keys as a player with some progress has them.</summary>
    private static void Progress(Engine.MemoryStore s)
    {
        s.SetInt(SaveKeys.Level2, 2);
        s.SetInt(SaveKeys.SoSaoLv1, 3);
        s.SetFloat(SaveKeys.DiemPlayerLv1, 9000);
        s.SetFloat(SaveKeys.DiemEnemyLv1, 600);
        s.SetInt(SaveKeys.DiemCao, 5000);
        s.SetInt(SaveKeys.DoKho, 3);
    }

    /// <summary>
    /// These must agree with what Progress seeds, as the tests compare the store with them after a
    /// song has been played.
    /// </summary>
    private static readonly (string Key, float Value)[] LevelKeys =
        [(SaveKeys.Level2, 2), (SaveKeys.SoSaoLv1, 3), (SaveKeys.DiemPlayerLv1, 9000), (SaveKeys.DiemEnemyLv1, 600), (SaveKeys.DiemCao, 5000)];

    /// <summary>
    /// A key is read as the type SaveKeys.Types gives it, and an int is widened to float so that
    /// one table can hold both kinds.
    /// </summary>
    private static float Value(Engine.MemoryStore s, string key) => SaveKeys.Types[key] == typeof(int) ? s.GetInt(key) : s.GetFloat(key);

    [Fact]
    public void A_song_played_to_its_results_keeps_its_best_apart_and_leaves_the_levels_keys_as_they_were()
    {
        var game = new TestGame(seed_store: s => { Progress(s); s.SetInt(SaveKeys.MySong, 1); }, songsFolder: _songs).Start(2);
        PlayerSong song = Song(1);
        // Every arrow but the first ten hit: a result with misses, then a better one.
        var taps = new ChartTaps(game, skip: n => n.Time < song.Chart.Where(a => a.Side == 2).ElementAt(10).Time, chart: song.Chart);
        var light = game.Get<ControlLight>("Light");
        Assert.Equal(("First Light", 2), (light.Script!.SongName, light.Level));
        // The song lasts 1:08, and its script ends about 74 s in (111 clock ticks of 0.67 s), so
        // 80 s is enough to reach the results.
        game.RunUntil(80);

        Assert.Equal(3, game.Loads[^1].Scene);
        var results = game.Get<SceneKQ>("KQ_BG");
        Assert.True(results.IsSong);
        // Holds when SoMiss is 10, as any other count turns the right side into -1. The ten come
        // from the skip rule above: ElementAt counts from 0, so arrows earlier than the eleventh
        // on side 2 are left out.
        Assert.Equal(song.PlayerArrows - 10, results.SoMiss == 10 ? song.PlayerArrows - results.SoMiss : -1);
        Assert.Contains("MY SONG", game.Get<Engine.TextLabel>("Text_1").Text, StringComparison.Ordinal);
        Assert.Contains("First Light", game.Get<Engine.TextLabel>("Text_1").Text, StringComparison.Ordinal);
        Assert.Equal((results.SoDiem, results.SoSaoLV), SongBests.Read(game.SongScores, song.Key));
        Assert.All(LevelKeys, k => Assert.Equal(k.Value, Value(game.Store, k.Key)));
        // Guards against a run in which the tapper pressed nothing.
        Assert.True(taps.Presses > 0);

        // Back leads to MY SONGS, which opens by itself.
        Assert.True(game.World.TapCentre(game.Object("KQ_1")));
        game.RunUntil(game.World.Time.UnscaledTime + 0.5);
        Assert.Equal(1, game.Loads[^1].Scene);
        Assert.True(game.Get<MySongsPanel>("CV_BaiCuaToi").IsOpen);
        // Over the song select, not the title card: closing the panel leaves the player there.
        Assert.NotEqual(System.Numerics.Vector3.Zero, game.Object("ManDau").Transform.LocalScale);

        // A better play raises the best; a poorer one keeps it.
        foreach (var (stored, raised) in new[] { ((0, 0), true), ((1_000_000, 3), false) })
        {
            var again = new TestGame(seed_store: s => { Progress(s); s.SetInt(SaveKeys.MySong, 1); }, songsFolder: _songs);
            // The earlier best must be stored before Start(2) so that the match finds it: (0, 0)
            // is beaten by any score, while 1,000,000 with three stars is meant to stand.
            SongBests.Record(again.SongScores, song.Key, stored.Item1, stored.Item2);
            _ = new ChartTaps(again.Start(2), chart: song.Chart);
            again.RunUntil(80);
            var played = again.Get<SceneKQ>("KQ_BG");
            Assert.Equal(0, played.SoMiss);
            Assert.Equal(raised ? (played.SoDiem, played.SoSaoLV) : stored, SongBests.Read(again.SongScores, song.Key));
            // The results show the best after this play: the new score when it was raised,
            // otherwise the stored 1,000,000.
            Assert.Equal(raised ? played.SoDiem : stored.Item1, played.diemcaoS);
            Assert.All(LevelKeys, k => Assert.Equal(k.Value, Value(again.Store, k.Key)));
        }
    }

    [Fact]
    public void My_songs_lists_every_file_with_what_it_makes_or_why_not_and_plays_a_chosen_song()
    {
        File.WriteAllBytes(Path.Combine(_songs, "broken.mid"), "not a midi file"u8.ToArray());
        File.WriteAllText(Path.Combine(_songs, "tune.txt"), ExampleText.Replace("title First Light", "title Second Light", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(_songs, "ignored.wav"), "");
        // The guide the game leaves in the folder is no song, though it ends in .txt.
        File.WriteAllText(Path.Combine(_songs, "README.txt"), "Your own songs.\n\nPut MIDI files or song scores in this folder.\n");
        var game = Screens.SongSelect(Progress, songsFolder: _songs);
        var panel = game.Get<MySongsPanel>("CV_BaiCuaToi");
        Assert.False(panel.IsOpen);
        Assert.True(game.World.TapCentre(game.Object("NutBaiCuaToi")));
        Assert.True(panel.IsOpen);

        string[] lines = [.. panel.Songs.Select(s => s.Line)];
        // The example, broken.mid and tune.txt make three; the .wav and the README are left out,
        // while the unreadable MIDI file stays in the list with its reason.
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^First Light  1:08  \d+ arrows  not played yet$", lines[0]);
        Assert.Equal("broken.mid: not a MIDI file (it does not start with a MIDI header)", lines[1]);
        Assert.StartsWith("Second Light  1:08", lines[2], StringComparison.Ordinal);
        Assert.Equal([true, false, true], panel.Songs.Select(s => s.Playable));
        Assert.Equal(lines, panel.Rows.Take(3).Select(r => r.Text));

        // A file that cannot be played does nothing; a song is got ready (at once here), saved and played. The
        // keys choose as taps do: down twice and Enter is the third row.
        Assert.True(game.World.TapCentre(game.Object("BaiCuaToi_Dong_1")));
        game.Ticks(5);
        Assert.Null(panel.Waiting);
        Assert.Equal(1, game.Loads[^1].Scene);
        foreach (var key in new[] { Engine.Key.Down, Engine.Key.Down, Engine.Key.Enter })
        {
            game.Press(key);
            game.Ticks(2);
        }
        game.Ticks(5);
        Assert.Equal(2, game.Loads[^1].Scene);
        // The saved number is the place in the whole list counted from 1, with the unplayable file
        // included: First Light 1, broken.mid 2, Second Light 3.
        Assert.Equal(3, game.Store.GetInt(SaveKeys.MySong));
        Assert.Equal("Second Light", game.Get<ControlLight>("Light").Script!.SongName);
    }

    [Fact]
    public void Left_and_right_turn_the_page_on_the_keys_and_on_a_controllers_d_pad()
    {
        // A full page of files plus the example is one song more than a page holds, which makes
        // exactly two pages.
        for (int n = 1; n <= MySongsPanel.RowsPerPage; n++)
            File.WriteAllText(Path.Combine(_songs, $"tune{n}.txt"), ExampleText.Replace("title First Light", $"title Tune {n}", StringComparison.Ordinal));
        var game = Screens.SongSelect(Progress, songsFolder: _songs);
        var panel = game.Get<MySongsPanel>("CV_BaiCuaToi");
        Assert.True(game.World.TapCentre(game.Object("NutBaiCuaToi")));
        Assert.Equal("page 1 of 2", panel.Page.Text);

        // Turning wraps at both ends: PadRight goes from 2 to 1 and PadLeft from 1 back to 2.
        foreach (var (key, page) in new[] { (Engine.Key.Right, 2), (Engine.Key.PadRight, 1), (Engine.Key.PadLeft, 2), (Engine.Key.Left, 1) })
        {
            game.Press(key);
            game.Ticks(2);
            Assert.Equal($"page {page} of 2", panel.Page.Text);
        }
        Assert.StartsWith("First Light", panel.Rows[0].Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(7, "★★★")]
    [InlineData(-2, "☆☆☆")]
    public void Stars_saved_out_of_range_for_a_song_show_as_the_nearest_and_the_menu_still_opens(int saved, string shown)
    {
        var game = new TestGame(seed_store: Progress, songsFolder: _songs);
        string key = Song(1).Key;
        // The raw keys are written directly, before the menu starts, to put in star counts outside
        // 0 to 3: 7 shows as three stars and -2 as none.
        game.SongScores.SetInt(key + ".score", 500);
        game.SongScores.SetInt(key + ".stars", saved);
        game.Start(1);

        Assert.EndsWith("best 500 " + shown, game.Get<MySongsPanel>("CV_BaiCuaToi").Songs[0].Line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_song_on_level_3s_stage_starts_its_clock_at_once_with_no_dialogue()
    {
        File.WriteAllText(Path.Combine(_songs, "deep.txt"), ExampleText.Replace("stage 2 ", "stage 3 ", StringComparison.Ordinal));
        var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.MySong, 2); s.SetInt(SaveKeys.DoKho, 6); }, songsFolder: _songs).Start(2);
        var light = game.Get<ControlLight>("Light");
        Assert.Equal(3, light.Level);
        // The song starts on clock tick 7, about 4.7 s in, so by 10 s it must be running; a
        // dialogue before it would show as a talker with a scale other than zero.
        game.RunUntil(10);
        Assert.Equal(Vector3.Zero, game.Object("Talker_Kelvarin").Transform.LocalScale);
        Assert.True(light.SongStarted);
        game.RunUntil(80);
        Assert.Equal(3, game.Loads[^1].Scene);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 3)]
    public void A_songs_stage_is_set_as_that_levels_whatever_level_was_played_last(int stage, int savedLevel)
    {
        File.WriteAllText(Path.Combine(_songs, "staged.txt"), ExampleText.Replace("stage 2 ", $"stage {stage} ", StringComparison.Ordinal));
        var song = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, savedLevel); s.SetInt(SaveKeys.MySong, 2); }, songsFolder: _songs).Start(2);
        // The reference is the level itself, played with no song chosen. The saved level differs
        // from the stage in both cases, so scenery set from Level2 instead of the song would not
        // match.
        var level = new TestGame(seed_store: s => s.SetInt(SaveKeys.Level2, stage)).Start(2);
        Assert.Equal(stage, song.Get<ControlLight>("Light").Level);
        foreach (var name in new[] { "Speaker", "Body" })
            Assert.Equal(level.Object(name).Transform.LocalPosition, song.Object(name).Transform.LocalPosition);
    }

    [Theory]
    [InlineData(68, 111)]     // 68 s is 101.5 clock ticks: the music ends on the 102nd after its start, then two more
    [InlineData(67, 109)]     // exactly 100 ticks
    public void A_songs_script_ends_two_clock_ticks_after_its_music(double seconds, int end)
    {
        // A clock tick is 0.67 s and the music starts on tick 7, so the ends are 7 + 102 + 2 = 111
        // and 7 + 100 + 2 = 109.
        var script = Rokabi.Game.Match.LevelScript.ForSong("s", 2, seconds, 50, [(16.0, 2), (16.2, 1), (33.5, 3)]);
        Assert.Equal(end, script.End);
        // Turns count from the same zero as SongStart, so the music's 24th and 50th ticks become
        // 31 and 57; two of the three changes fall on 31, which leaves two events.
        Assert.Equal((3, 7, 0.15f, 150, 50), (script.CountdownStart, script.SongStart, script.Rise, script.LitLength, script.PlayerArrows));
        // 16 s and 16.2 s both round to the 24th tick after the start (the later change wins), 33.5 s to the 50th.
        Assert.Equal([new TurnEvent(31, 1, true), new TurnEvent(57, 3, true)], script.Turns);
    }
}
