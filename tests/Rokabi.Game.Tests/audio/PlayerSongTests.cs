/*
 * Turns MIDI files and text scores into songs through SongReader, and checks the arrow charts,
 * singer changes, lengths and refusals that come out. Most inputs are built in memory with Smf and
 * go through Read, or through Refusal when the file must be rejected; expected times are worked
 * out separately with Snap. Built-in levels also make a round trip, exported as MIDI and read
 * back. The later tests check how arrows spread over lanes and whether the rendered vocal sounds
 * where the player's arrows are. The tests share only the Melody bytes, which they read or copy
 * from, so they can run in any order.
 */
using System.Text;
using Rokabi.Content.Audio;
using Rokabi.Content.PlayerSongs;
using Rokabi.Tools;

namespace Rokabi.Game.Tests.Audio;

public sealed class PlayerSongTests
{
    private const double Eighth = 0.25; // seconds of 240 ticks at 120 beats a minute

    /// <summary>
    /// The name goes with the bytes because the tests pass scores under a .txt name and MIDI under
    /// a .mid name; the default suits MIDI.
    /// </summary>
    private static PlayerSong Read(byte[] file, string name = "song.mid") => SongReader.Read(name, new MemoryStream(file));

    /// <summary>
    /// Assert.Throws accepts exactly SongRefusedException, so a parser that fails with another
    /// exception, such as an index error, fails the test instead of counting as a refusal.
    /// </summary>
    private static string Refusal(byte[] file, string name = "song.mid") =>
        Assert.Throws<SongRefusedException>(() => Read(file, name)).Message;

    /// <summary>
    /// Both fixed events sit at tick 0, so the first extra event's delta counts from the start of
    /// the song: Smf.Tempo(960, 60) takes effect at tick 960, two beats or 1 s in.
    /// </summary>
    private static byte[] Conductor(params byte[][] more) => Smf.Track([Smf.Name("Test Tune"), Smf.Tempo(0, 120), .. more]);

    /// <summary>Eighth notes in phrases of eight, a beat's rest between phrases.</summary>
    private static byte[] MelodyTrack(string name, int notes, int channel = 0) =>
        Smf.Track([Smf.Name(name), .. Smf.Line(Smf.Melody(notes), 240, channel, gapEvery: 8, gap: 480)]);

    /// <summary>Onset of the melody's note <paramref name="i"/>, on the 20 ms grid (halfway going later).</summary>
    private static double MelodyOnset(int i) => Snap(i * Eighth + i / 8 * 0.5);

    /// <summary>
    /// There are 50 grid steps to a second. Every odd eighth falls halfway between two: 0.25 s is
    /// 12.5 steps and becomes 13, or 0.26 s, where the default rounding to even would give 0.24 s.
    /// </summary>
    private static double Snap(double seconds) => Math.Round(seconds * 50, MidpointRounding.AwayFromZero) / 50;

    /// <summary>
    /// 120 notes in 15 phrases of eight; several tests use the chart read from this as the
    /// reference for another encoding of the same tune.
    /// </summary>
    private static readonly byte[] Melody = Smf.File(1, Conductor(), MelodyTrack("Piano", 120));

    [Fact]
    public void A_melody_becomes_both_sides_charts_on_its_own_notes_sung_in_turns()
    {
        PlayerSong song = Read(Melody);
        Assert.Equal("Test Tune", song.Title);
        Assert.Equal(Enumerable.Range(0, 120).Select(MelodyOnset), song.Chart.Select(n => n.Time));
        Assert.True(song.PlayerArrows >= 40 && song.OpponentArrows >= 40, $"{song.PlayerArrows} / {song.OpponentArrows}");
        // The opponent opens; turns alternate at the changes, each change between two of the side's phrases.
        Assert.Equal(1, song.Chart[0].Side);
        // Side 1 sings before the first change and has no entry of its own, so the list must run
        // 2, 1, 2 and so on.
        Assert.Equal(Enumerable.Range(0, song.Changes.Count).Select(i => i % 2 == 0 ? 2 : 1), song.Changes.Select(c => c.Turn));
        foreach (ChartNote note in song.Chart)
        {
            // The last change at or before the note decides, so a note exactly on a change belongs
            // to the new singer. Before the first change, the default supplies turn 1.
            int turn = song.Changes.LastOrDefault(c => c.Time <= note.Time, new SingerChange(0, 1)).Turn;
            Assert.Equal(turn, note.Side);
        }
        // The last note starts at 119 * 0.25 + 14 * 0.5 = 36.75 s and ends at 37 s; the song runs
        // one second beyond that, to 38 s.
        Assert.Equal(Snap(119 * Eighth + 14 * 0.5 + Eighth) + 1, song.Seconds, 6);
    }

    [Fact]
    public void A_tempo_change_moves_the_notes_after_it()
    {
        // 120 beats a minute for the first two beats (eight eighths), then 60: later eighths last half a second.
        byte[] file = Smf.File(1, Conductor(Smf.Tempo(960, 60)), Smf.Track([Smf.Name("Lead"), .. Smf.Line(Smf.Melody(96), 240)]));
        // Tick 960 comes after four notes of 240 ticks, so note 4 starts at 1 s, and from there
        // each note takes 0.5 s: note 5 is at 1.5 s.
        double[] expected = [.. Enumerable.Range(0, 96).Select(i => Snap(i < 4 ? i * 0.25 : 1 + (i - 4) * 0.5))];
        Assert.Equal(expected, Read(file).Chart.Select(n => n.Time));
    }

    [Fact]
    public void Format_0_with_running_status_reads_as_the_same_song_as_format_1()
    {
        // One track: the name, the tempo, then the notes with one status byte for all (offs as note-ons of velocity 0).
        var events = new List<byte>();
        int[] pitches = Smf.Melody(120);
        for (int i = 0; i < pitches.Length; i++)
        {
            // The same 480-tick rest before each new phrase as MelodyTrack writes, without which
            // the two charts could not match.
            events.AddRange(Smf.Delta(i > 0 && i % 8 == 0 ? 480 : 0));
            // The status byte for note-on, channel 0, is written once; each later event is only a
            // delta, a pitch and a velocity, and the reader must carry the status over.
            if (i == 0) events.Add(0x90);
            events.AddRange(new byte[] { (byte)pitches[i], 100 });
            events.AddRange(Smf.Delta(240));
            events.AddRange(new byte[] { (byte)pitches[i], 0 });
        }
        byte[] format0 = Smf.File(0, Smf.Track([Smf.Name("Test Tune"), Smf.Tempo(0, 120), [.. events]]));
        Assert.Equal(Read(Melody).Chart, Read(format0).Chart);
    }

    [Fact]
    public void Drums_are_played_not_sung_and_a_drum_track_alone_has_nothing_to_sing()
    {
        // Channel 9 counted from zero is the percussion channel of General MIDI. With 200 hits
        // against the melody's 120 notes, the drums would win a choice made by note count alone.
        byte[] beat = Smf.Track([Smf.Name("Drums"), .. Enumerable.Range(0, 200).SelectMany(_ => Smf.Line([36], 120, channel: 9))]);
        Assert.Contains("nothing to sing", Refusal(Smf.File(1, Conductor(), beat)));
        PlayerSong song = Read(Smf.File(1, Conductor(), beat, MelodyTrack("Piano", 120)));
        Assert.Equal(Read(Melody).Chart, song.Chart);
    }

    [Fact]
    public void Of_zero_length_and_overlapping_notes_the_top_ones_are_sung()
    {
        // Chords of three (the top note held a whole eighth, the others zero-length or overlapping the next chord).
        var events = new List<byte[]>();
        int[] tops = Smf.Melody(120);
        foreach (int top in tops)
        {
            // On and off share one tick, giving a note of zero length. The note at top - 12 gets
            // no off here, so it still sounds under the chords that follow.
            events.Add(Smf.On(0, 0, top - 7));
            events.Add(Smf.Off(0, 0, top - 7));
            events.Add(Smf.On(0, 0, top - 12));
            events.Add(Smf.On(0, 0, top));
            events.Add(Smf.Off(240, 0, top));
        }
        // The low notes are released together only after the last chord, so each overlaps all the
        // chords after its own.
        events.AddRange(tops.Select(top => Smf.Off(0, 0, top - 12)));
        PlayerSong song = Read(Smf.File(1, Conductor(), Smf.Track([Smf.Name("Keys"), .. events])));
        Assert.Equal(tops.Length, song.Chart.Count);
        // Only the pitch within the octave is compared, so the reader may move the line by whole
        // octaves; a note from top - 7 would still show up as wrong.
        Assert.Equal(tops.Select(t => t % 12), song.Chart.Select(n => (int)n.Midi % 12));
    }

    [Fact]
    public void A_track_named_for_singing_is_sung_rather_than_a_busier_one()
    {
        // 300 notes against 120, so the vocal line can be chosen only for its name, not for its
        // size.
        byte[] busy = Smf.Track([Smf.Name("Piano"), .. Smf.Line(Enumerable.Repeat(48, 300), 120)]);
        PlayerSong song = Read(Smf.File(1, Conductor(), busy, MelodyTrack("Lead Vocals", 120, channel: 1)));
        Assert.Equal(Enumerable.Range(0, 120).Select(MelodyOnset), song.Chart.Select(n => n.Time));
    }

    [Fact]
    public void Tracks_named_for_the_sides_are_sung_by_them_as_written()
    {
        // The opponent's line first, then the player's: both kept at their pitches, a turn each.
        byte[] opponent = Smf.Track([Smf.Name("opponent"), .. Smf.Line(Enumerable.Range(40, 30), 240)]);
        // The opponent's 30 notes end at tick 7200 (7.5 s), and the player enters 960 ticks later,
        // at 8.5 s. The leading 90 lies above the rest of the line, so a dropped or shifted high
        // note would show.
        byte[] player = Smf.Track([Smf.Name("player"), Smf.On(30 * 240 + 960, 1, 90), Smf.Off(240, 1, 90), .. Smf.Line(Enumerable.Range(60, 29), 240, channel: 1)]);
        PlayerSong song = Read(Smf.File(1, Conductor(), opponent, player));
        Assert.Equal(Enumerable.Range(40, 30).Select(p => (double)p), song.Chart.Where(n => n.Side == 1).Select(n => n.Midi));
        Assert.Equal(new[] { 90.0 }.Concat(Enumerable.Range(60, 29).Select(p => (double)p)), song.Chart.Where(n => n.Side == 2).Select(n => n.Midi));
        Assert.Equal([2], song.Changes.Select(c => c.Turn));
    }

    /// <summary>
    /// Each row is a label, the file and a phrase its refusal must contain. Rows are built to break
    /// one rule: the 100,001 notes last a tick each, about 104 s, so the 15-minute limit does not
    /// refuse them first, and a tempo of 500 is exactly 120,000 microseconds a beat, so the message
    /// can quote it unrounded.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "not MIDI", "hello, world"u8.ToArray(), "not a MIDI file" },
        { "format 2", Smf.File(2, Conductor(), MelodyTrack("Piano", 60)), "format 2" },
        { "cut short", Smf.File(1, Conductor(), MelodyTrack("Piano", 60))[..^10], "cut short" },
        { "chunk larger than the file", [.. Smf.Header(1, 1, 480, []), .. "MTrk"u8.ToArray(), 0x7F, 0xFF, 0xFF, 0xFF, 0, 0xFF, 0x2F, 0], "cut short" },
        { "running status with no status", Smf.File(1, Smf.Track([[0, 60, 100]])), "running status" },
        { "a huge delta time before a note", Smf.File(1, Conductor(), Smf.Track([Smf.On(0x0FFFFFFF, 0, 60), Smf.Off(240, 0, 60)])), "longer than 15 minutes" },
        { "a tempo of 500", Smf.File(1, Smf.Track([Smf.Tempo(0, 500)]), MelodyTrack("Piano", 60)), "tempo of 500" },
        { "65 tracks", Smf.Header(1, 65, 480, [.. Enumerable.Repeat(MelodyTrack("Piano", 1), 65)]), "65 tracks" },
        { "SMPTE time", Smf.Header(1, 1, 0xE728, [MelodyTrack("Piano", 60)]), "SMPTE" },
        { "ten notes", Smf.File(1, Conductor(), MelodyTrack("Piano", 10)), "only 0 of its 10 sung notes are yours (20 are needed)" },
        { "100,001 notes", Smf.File(1, Conductor(), Smf.Track(Smf.Line(Enumerable.Repeat(60, 100_001), 1))), "more than 100,000 notes" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_cannot_be_played_is_refused_with_its_reason(string what, byte[] file, string reason)
    {
        // The label is the failure message, so a failing row names itself.
        Assert.True(Refusal(file).Contains(reason, StringComparison.Ordinal), what);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_refused_before_it_is_parsed()
    {
        // The buffer begins with a valid song and is one byte over the cap, so its size is what
        // must be reported, not its header.
        var huge = new byte[SongLimits.MaxBytes + 1];
        Melody.CopyTo(huge, 0);
        Assert.Contains("larger than 4 MiB", Refusal(huge));
    }

    [Theory]
    [InlineData("tempo 0.01", "beats a minute")]
    [InlineData("end 99999999", "longer than 15 minutes")]
    [InlineData("mix reverb=5", "outside")]
    [InlineData("sound pad nosuch", "Unknown instrument")]
    [InlineData("section 130 turn=2 side2=nosuch", "names no phrase nosuch")]
    [InlineData("stage 7", "not a stage")]
    [InlineData("phrase p1 = C4:99999", "sixteenths")]
    [InlineData("syllables side1 xyz", "syllable xyz")]
    [InlineData("tempo fast", "not a score")]
    public void A_score_with_a_mistake_is_refused_with_its_reason(string line, string reason)
    {
        // The faulty line is added to a score that reads without error on its own, so the refusal
        // comes from that line.
        string text = Example() + "\n" + line + "\n";
        Assert.Contains(reason, Refusal(Encoding.UTF8.GetBytes(text), "song.txt"));
    }

    private static string Example() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scores", "songs", "first-light.txt"));

    [Fact]
    public void The_players_guide_shows_the_example_song_as_it_ships()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Rokabi.slnx"))) dir = dir.Parent;
        string guide = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "songs.md"));
        const string Start = "<!-- example: first-light.txt -->\n```\n", End = "```\n<!-- end of example -->";
        // The end mark is searched for from the end of the start mark, and the slice keeps the
        // newline before the closing fence. The guide therefore needs bare \n line ends, and the
        // score must end in a newline.
        int from = guide.IndexOf(Start, StringComparison.Ordinal) + Start.Length;
        Assert.Equal(Example(), guide[from..guide.IndexOf(End, from, StringComparison.Ordinal)]);
    }

    [Fact]
    public void The_example_song_plays_on_its_stage_with_both_sides_and_their_turns()
    {
        PlayerSong song = Read(Encoding.UTF8.GetBytes(Example()), "first-light.txt");
        Assert.Equal("First Light", song.Title);
        Assert.Equal(2, song.Stage);
        Assert.Equal(68, song.Seconds, 6);
        Assert.True(song.PlayerArrows >= 60 && song.OpponentArrows >= 40, $"{song.PlayerArrows} / {song.OpponentArrows}");
        // These values follow the shipped score; a change to its sections must be repeated here,
        // and its text in docs/songs.md.
        Assert.Equal([(16.0, 2), (24.0, 1), (32.0, 2), (40.0, 1), (48.0, 2), (56.0, 3), (64.0, 1)], song.Changes.Select(c => (c.Time, c.Turn)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_level_exported_as_MIDI_comes_back_as_its_own_charts(int level)
    {
        using var file = new MemoryStream();
        LevelExport.Write(level, file);
        IReadOnlyList<ChartNote> built = Charts.For(level), read = Read(file.ToArray(), $"level{level}.mid").Chart;
        Assert.Equal(built.Count, read.Count);
        for (int i = 0; i < built.Count; i++)
        {
            Assert.Equal((built[i].Side, built[i].Lane), (read[i].Side, read[i].Lane));
            // Side and lane must match exactly, but a time may move by up to 20 ms, one step of
            // the grid.
            Assert.True(Math.Abs(built[i].Time - read[i].Time) <= 0.020, $"arrow {i} at {built[i].Time:0.000} s came back at {read[i].Time:0.000} s");
        }
    }

    public static TheoryData<string> Songs => new() { "example", "melody", "level1", "level2", "level3" };

    private static PlayerSong SongNamed(string name)
    {
        if (name == "example") return Read(Encoding.UTF8.GetBytes(Example()), "first-light.txt");
        if (name == "melody") return Read(Melody);
        using var file = new MemoryStream();
        // Any name other than the two above is taken as a level by its last character: "level3"
        // gives 3. A new entry in Songs that is not a level needs its own branch.
        LevelExport.Write(name[^1] - '0', file);
        return Read(file.ToArray());
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_chart_uses_each_lane_for_a_tenth_of_a_sides_arrows_and_never_a_lane_twice_within_a_quarter_second(string name)
    {
        PlayerSong song = SongNamed(name);
        foreach (int side in new[] { 1, 2 })
        {
            double[] shares = song.LaneShares(side);
            Assert.True(shares.All(s => s >= 0.1), $"side {side}: {string.Join(", ", shares.Select(s => s.ToString("0.00")))}");
            // Lanes are grouped within one side, so both sides may use the same lane at once. In
            // the melody, notes 1 and 2 fall at 0.26 and 0.50 s, only 0.24 s apart, and so must
            // take different lanes.
            foreach (var lane in song.Chart.Where(n => n.Side == side).GroupBy(n => n.Lane))
            {
                // Grouping keeps the chart's order, so the chart must be sorted by time: a step
                // backwards gives a negative gap and fails.
                double[] times = [.. lane.Select(n => n.Time)];
                for (int i = 1; i < times.Length; i++)
                    Assert.True(times[i] - times[i - 1] >= 0.25 - 1e-9, $"side {side} lane {lane.Key} at {times[i]:0.00} s");
            }
        }
    }

    [Theory]
    [InlineData("example")]
    [InlineData("melody")]
    public void A_rendered_vocal_is_heard_on_the_players_arrows_and_as_long_as_the_music(string name)
    {
        PlayerSong song = SongNamed(name);
        using var music = new MemoryStream();
        using var vocal = new MemoryStream();
        var progress = new List<double>();
        double seconds = song.WriteWavs(music, vocal, progress.Add);
        Assert.Equal(song.Seconds, seconds, 3);
        Assert.Equal(music.Length, vocal.Length);
        Assert.Equal(1, progress[^1], 6);
        // Progress may repeat a value but must not fall.
        Assert.True(progress.Zip(progress.Skip(1), (a, b) => b >= a).All(rising => rising));
        List<double> onsets = VocalOnsets.Detect(VocalOnsets.Mono(vocal.ToArray()));
        // For each of the player's arrows, the distance to the nearest onset heard, smallest
        // first. Min throws on an empty list, so a silent vocal fails here. Extra onsets are not
        // counted against the song.
        double[] misses = [.. song.Chart.Where(n => n.Side == 2).Select(n => onsets.Min(o => Math.Abs(o - n.Time))).Order()];
        // The middle value is tested, so a few arrows whose onset is masked or missed do not fail
        // the song, while a shift of the whole vocal does.
        Assert.True(misses[misses.Length / 2] <= 0.010, $"median {misses[misses.Length / 2] * 1000:0.0} ms");
    }
}
