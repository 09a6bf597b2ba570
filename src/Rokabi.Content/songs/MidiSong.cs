using NAudio.Midi;
using Rokabi.Content.Audio;

namespace Rokabi.Content.PlayerSongs;

/// <summary>
/// A Standard MIDI File (format 0 or 1) made into a song: its notes timed by the file's tempo map on the 20 ms
/// grid, each instrument played by the synthesiser's nearest one, one line sung by the two singers in turns.
/// </summary>
internal static partial class MidiSong
{
    /// <summary>General MIDI's percussion channel (NAudio counts channels from 1).</summary>
    internal const int DrumChannel = 10;
    /// <summary>Longest a backing note is held: longer ones are cut, so no single note costs much memory.</summary>
    private const double LongestBackingNote = 8;
    private const double TailSeconds = 1;

    /// <summary>One note of the file: the voice (track and channel) it belongs to, its time on the 20 ms grid.</summary>
    internal sealed record Note(int Voice, int Pitch, int Velocity, int Step, int EndStep, int Program);

    /// <summary>The notes of one channel within one track, under the track's name.</summary>
    internal sealed record Voice(int Index, int Track, int Channel, string Name, List<Note> Notes)
    {
        public bool IsDrums => Channel == DrumChannel;
    }

    public static PlayerSong Read(string fileName, byte[] bytes)
    {
        MidiChunks.Header header = MidiChunks.Check(bytes);
        MidiFile file;
        try
        {
            file = new MidiFile(new MemoryStream(bytes, writable: false), strictChecking: false);
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or InvalidDataException or IOException
                                      or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            throw new SongRefusedException($"not a readable MIDI file ({e.Message})");
        }
        var tempo = TempoMap.Of(file, header.Division);
        List<Voice> voices = Voices(file, tempo);
        string title = Title(file, header.Format) ?? fileName;
        SungLine line = SungLine.Choose(voices, file, tempo);
        return Build(file, title, tempo, voices, line, PlayerSong.KeyOf(bytes));
    }

    private static PlayerSong Build(MidiFile file, string title, TempoMap tempo, List<Voice> voices, SungLine line, string key)
    {
        Score level = Songs.Level(2);
        var events = new List<Event>();
        // By reference: two notes alike in every field are still two notes, and only the sung one leaves the band.
        var sung = new HashSet<Note>(line.Notes.Select(n => n.Note), ReferenceEqualityComparer.Instance);
        foreach (Voice voice in voices)
            foreach (Note note in voice.Notes)
            {
                if (sung.Contains(note)) continue;
                if (voice.IsDrums)
                {
                    if (DrumOf(note.Pitch) is { } drum)
                        events.Add(new Event(Part.Drums, note.Step, note.Step + 1, (int)drum, note.Velocity / 127f, 0, 0));
                    continue;
                }
                if (PartOf(note.Program) is not { } part) continue;
                int end = Math.Min(note.EndStep, note.Step + (int)(LongestBackingNote * Grid.StepsPerSecond));
                events.Add(new Event(part, note.Step, Math.Max(end, note.Step + 1), note.Pitch, note.Velocity / 127f, 0, 0));
            }
        foreach (SungNote note in line.Notes)
            events.Add(new Event(note.Side == 1 ? Part.Side1 : Part.Side2, note.Step, note.EndStep, note.Pitch,
                0.7f + 0.3f * note.Note.Velocity / 127f, note.Side, 0));
        events.Sort((a, b) => a.Step != b.Step ? a.Step.CompareTo(b.Step) : a.Part != b.Part ? a.Part.CompareTo(b.Part) : a.Midi.CompareTo(b.Midi));
        // Each part counts its own notes: the drums' takes and the singers' syllables go by that count.
        var counters = new Dictionary<Part, int>();
        for (int i = 0; i < events.Count; i++)
        {
            counters.TryGetValue(events[i].Part, out int index);
            counters[events[i].Part] = index + 1;
            events[i] = events[i] with { Index = index };
        }
        var bySide = events.Where(e => e.Part is Part.Side1 or Part.Side2).ToLookup(e => e.Part == Part.Side1 ? 1 : 2);
        var phrases = new List<(int Side, Event[] Notes)>();
        foreach (int side in new[] { 1, 2 })
        {
            Event[] notes = [.. bySide[side]];
            int at = 0;
            foreach (int count in line.PhraseSizes(side))
            {
                phrases.Add((side, notes[at..(at + count)]));
                at += count;
            }
        }
        int lastStep = events.Count == 0 ? 0 : events.Max(e => e.EndStep);
        double seconds = Math.Ceiling((lastStep / (double)Grid.StepsPerSecond + TailSeconds) * Grid.StepsPerSecond) / Grid.StepsPerSecond;
        Score score = Score.Made(tempo.FirstBeatSeconds, title, stage: 2, events, phrases, seconds, LanePitches(file), evenLanes: !line.AsWritten);
        foreach (var (name, sound) in level.Sounds) score.Sounds[name] = sound;
        foreach (var (name, value) in level.Mix) score.Mix[name] = value;
        foreach (int side in new[] { 1, 2 })
            score.Syllables["side" + side] = line.Syllables(side) ?? level.Syllables["side" + side];
        return SongChart.Finish(title, key, score, line.Changes);
    }

    /// <summary>Every channel of every track that plays notes, with the notes timed and checked against the limits.</summary>
    private static List<Voice> Voices(MidiFile file, TempoMap tempo)
    {
        int total = 0;
        for (int t = 0; t < file.Tracks; t++)
            foreach (MidiEvent e in file.Events[t])
                if (e is NoteOnEvent { Velocity: > 0 } && e.CommandCode == MidiCommandCode.NoteOn && ++total > SongLimits.MaxNotes)
                    throw new SongRefusedException($"it has more than {SongLimits.MaxNotes:N0} notes");
        var programs = Programs(file);
        var voices = new List<Voice>();
        for (int t = 0; t < file.Tracks; t++)
        {
            string name = TrackName(file.Events[t]) ?? "";
            var byChannel = new SortedDictionary<int, List<Note>>();
            foreach (MidiEvent e in file.Events[t])
            {
                if (e is not NoteOnEvent { Velocity: > 0 } on || e.CommandCode != MidiCommandCode.NoteOn) continue;
                long endTick = on.OffEvent is { } off && off.AbsoluteTime >= on.AbsoluteTime ? off.AbsoluteTime : on.AbsoluteTime;
                if (tempo.Seconds(endTick) > SongLimits.MaxSeconds)
                    throw new SongRefusedException($"it is longer than {SongLimits.MaxSeconds / 60:0} minutes");
                if (!byChannel.TryGetValue(on.Channel, out var notes)) byChannel[on.Channel] = notes = [];
                notes.Add(new Note(-1, on.NoteNumber, on.Velocity,
                    tempo.Step(on.AbsoluteTime), tempo.Step(endTick), programs.At(on.Channel, on.AbsoluteTime)));
            }
            foreach (var (channel, notes) in byChannel)
            {
                int index = voices.Count;
                voices.Add(new Voice(index, t, channel, name, [.. notes.Select(n => n with { Voice = index }).OrderBy(n => n.Step).ThenByDescending(n => n.Pitch)]));
            }
        }
        return voices;
    }

    /// <summary>The song's title: the name of its first track when that is the conductor track (or the only one).</summary>
    private static string? Title(MidiFile file, int format)
    {
        if (file.Tracks == 0) return null;
        bool conductor = format == 0 || !file.Events[0].Any(e => e is NoteOnEvent);
        string? name = conductor ? Clean(TrackName(file.Events[0])) : null;
        return name is null || PlaceholderName().IsMatch(name) ? null : name;
    }

    internal static string? TrackName(IList<MidiEvent> track) =>
        track.OfType<TextEvent>().FirstOrDefault(e => e.MetaEventType == MetaEventType.SequenceTrackName)?.Text;

    /// <summary>Text from a file, shown on screen: printable characters only, one line, at most 60 of them.</summary>
    internal static string? Clean(string? text)
    {
        if (text is null) return null;
        string line = new([.. text.Where(c => !char.IsControl(c) && !char.IsSurrogate(c))]);
        line = line.Trim();
        if (line.Length > 60) line = line[..60].TrimEnd();
        return line.Length > 0 ? line : null;
    }

    /// <summary>The fixed lane pitches a file names in a text event "lanes P P P P", if it does.</summary>
    private static double[]? LanePitches(MidiFile file)
    {
        for (int t = 0; t < file.Tracks; t++)
            foreach (var text in file.Events[t].OfType<TextEvent>())
                if (text.MetaEventType == MetaEventType.TextEvent && text.Text.StartsWith("lanes ", StringComparison.Ordinal))
                {
                    string[] names = text.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..];
                    try
                    {
                        if (names.Length == 4) return [.. names.Select(Score.MidiPitch)];
                    }
                    catch (FormatException) { }
                    throw new SongRefusedException($"its lanes text \"{Clean(text.Text)}\" does not name four pitches");
                }
        return null;
    }

    /// <summary>General MIDI programs by family onto the synthesiser's parts; sound effects are left out.</summary>
    internal static Part? PartOf(int program) => (program / 8) switch
    {
        4 => Part.Bass,
        2 or 5 or 6 or 11 or 12 => Part.Pad,
        7 or 8 or 9 or 10 => Part.Lead,
        15 => null,
        _ => Part.Arp,
    };

    /// <summary>The General MIDI drum kit onto the synthesiser's five drums.</summary>
    internal static Drum? DrumOf(int note) => note switch
    {
        35 or 36 or 41 or 43 or 45 => Drum.Kick,
        37 or 38 or 40 or 47 or 48 or 50 => Drum.Snare,
        39 => Drum.Clap,
        46 or 49 or 52 or 55 or 57 => Drum.OpenHat,
        >= 42 and <= 81 => Drum.Hat,
        _ => null,
    };

    /// <summary>The program each channel plays over time (0, a piano, until a change says otherwise).</summary>
    private sealed class ProgramMap(Dictionary<int, List<(long Tick, int Program)>> changes)
    {
        public int At(int channel, long tick)
        {
            if (!changes.TryGetValue(channel, out var list)) return 0;
            int program = 0;
            foreach (var (at, value) in list)
            {
                if (at > tick) break;
                program = value;
            }
            return program;
        }
    }

    private static ProgramMap Programs(MidiFile file)
    {
        var changes = new Dictionary<int, List<(long, int)>>();
        for (int t = 0; t < file.Tracks; t++)
            foreach (var change in file.Events[t].OfType<PatchChangeEvent>())
            {
                if (!changes.TryGetValue(change.Channel, out var list)) changes[change.Channel] = list = [];
                list.Add((change.AbsoluteTime, change.Patch));
            }
        foreach (var list in changes.Values) list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return new ProgramMap(changes);
    }

    /// <summary>
    /// The file's tempo changes, in force from their tick on, in any track; ticks become exact microseconds
    /// (scaled by the ticks per beat) and then steps of the 20 ms grid, halfway cases going later.
    /// </summary>
    internal sealed class TempoMap
    {
        private readonly long[] _ticks;
        private readonly long[] _tempo;
        private readonly Int128[] _scaledAt;
        private readonly int _division;

        private TempoMap(long[] ticks, long[] tempo, int division)
        {
            _ticks = ticks;
            _tempo = tempo;
            _division = division;
            _scaledAt = new Int128[ticks.Length];
            for (int i = 1; i < ticks.Length; i++)
                _scaledAt[i] = _scaledAt[i - 1] + (Int128)(ticks[i] - ticks[i - 1]) * tempo[i - 1];
        }

        public double FirstBeatSeconds => _tempo[0] / 1e6;

        public static TempoMap Of(MidiFile file, int division)
        {
            var changes = new SortedDictionary<long, long> { [0] = 500_000 };
            for (int t = 0; t < file.Tracks; t++)
                foreach (var e in file.Events[t].OfType<TempoEvent>())
                {
                    double bpm = 60e6 / Math.Max(1, e.MicrosecondsPerQuarterNote);
                    if (bpm < SongLimits.MinBeatsPerMinute - 1e-6 || bpm > SongLimits.MaxBeatsPerMinute + 1e-6)
                        throw new SongRefusedException($"it sets a tempo of {bpm:0.#} beats a minute (20 to 400 are played)");
                    changes[e.AbsoluteTime] = e.MicrosecondsPerQuarterNote;
                }
            return new TempoMap([.. changes.Keys], [.. changes.Values], division);
        }

        private Int128 Scaled(long tick)
        {
            int i = Array.BinarySearch(_ticks, tick);
            if (i < 0) i = ~i - 1;
            return _scaledAt[i] + (Int128)(tick - _ticks[i]) * _tempo[i];
        }

        public double Seconds(long tick) => (double)Scaled(tick) / _division / 1e6;

        /// <summary>The 20 ms step nearest to the tick (call only for ticks within the song's length limit).</summary>
        public int Step(long tick)
        {
            Int128 step = (Int128)_division * 1_000_000 / Grid.StepsPerSecond;
            return (int)((2 * Scaled(tick) + step) / (2 * step));
        }
    }

    /// <summary>Names sequencers give a conductor track, which say nothing of the song.</summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"^((control|tempo|conductor|master|meta)( track)?|track ?\d*|untitled.*|sequence ?\d*|\d+)$",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex PlaceholderName();
}
