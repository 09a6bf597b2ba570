using NAudio.Midi;
using Rokabi.Content.Audio;

namespace Rokabi.Content.PlayerSongs;

/// <summary>
/// Writes a level's score as a Standard MIDI File (format 1) that the song import reads back into the same charts:
/// each side's line its own track named "opponent" or "player", with a marker at each phrase's first note and a
/// lyric (its syllable) on every note; level 1's fixed lane pitches as a text event "lanes ...". One tick is a
/// millisecond, so every note keeps its place on the 20 ms grid exactly.
/// </summary>
public static class LevelExport
{
    public static void Write(int level, Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Score score = Songs.Level(level);
        int ticksPerBeat = (int)Math.Round(score.Tempo * 1000);
        var midi = new MidiEventCollection(1, ticksPerBeat);
        List<Event> events = Arrangement.Expand(score);

        var conductor = new List<MidiEvent>
        {
            new TextEvent(Rokabi.Game.Shell.Catalogue.SongName(level), MetaEventType.SequenceTrackName, 0),
            new TempoEvent(ticksPerBeat * 1000, 0),
            new TimeSignatureEvent(0, 4, 2, 24, 8),
        };
        if (score.LanePitches is { } lanes)
            conductor.Add(new TextEvent("lanes " + string.Join(' ', lanes.Select(NoteName)), MetaEventType.TextEvent, 0));
        AddTrack(midi, conductor);

        var phraseStarts = Charts.SidePhrases(score).Select(p => (p.Side, p.Notes[0].Step)).ToHashSet();
        foreach (var (side, name) in new[] { (1, "opponent"), (2, "player") })
        {
            Part part = side == 1 ? Part.Side1 : Part.Side2;
            string[] syllables = score.Syllables.GetValueOrDefault("side" + side, ["a"]);
            var track = new List<MidiEvent> { new TextEvent(name, MetaEventType.SequenceTrackName, 0) };
            foreach (Event e in events.Where(e => e.Part == part))
            {
                long at = Tick(e.Step);
                if (phraseStarts.Contains((side, e.Step))) track.Add(new TextEvent("phrase", MetaEventType.Marker, at));
                track.Add(new TextEvent(syllables[e.Index % syllables.Length], MetaEventType.Lyric, at));
                AddNote(track, side, e, (int)e.Midi);
            }
            AddTrack(midi, track);
        }

        foreach (var (part, name, channel, program) in new[]
                 {
                     (Part.Pad, "pad", 3, 89), (Part.Bass, "bass", 4, 33), (Part.Arp, "arp", 5, 0), (Part.Lead, "lead", 6, 80),
                     (Part.Drums, "drums", MidiSong.DrumChannel, 0),
                 })
        {
            var track = new List<MidiEvent> { new TextEvent(name, MetaEventType.SequenceTrackName, 0) };
            if (channel != MidiSong.DrumChannel) track.Add(new PatchChangeEvent(0, channel, program));
            foreach (Event e in events.Where(e => e.Part == part))
            {
                if (part == Part.Pad)
                    foreach (int degree in new[] { 1, 3, 5 })
                        AddNote(track, channel, e, Arrangement.Voice(e.Chord.Tone(degree), (int)e.Midi));
                else
                    AddNote(track, channel, e, part == Part.Drums ? DrumNote((Drum)(int)e.Midi) : (int)e.Midi);
            }
            AddTrack(midi, track);
        }
        midi.PrepareForExport();
        MidiFile.Export(output, midi);
    }

    private static long Tick(int step) => step * 1000L / Grid.StepsPerSecond;

    private static void AddNote(List<MidiEvent> track, int channel, Event e, int pitch)
    {
        int velocity = Math.Clamp((int)Math.Round(e.Velocity * 127), 1, 127);
        var on = new NoteOnEvent(Tick(e.Step), channel, pitch, velocity, (int)(Tick(Math.Max(e.EndStep, e.Step + 1)) - Tick(e.Step)));
        track.Add(on);
        track.Add(on.OffEvent!);
    }

    private static void AddTrack(MidiEventCollection midi, List<MidiEvent> events)
    {
        long end = events.Count == 0 ? 0 : events.Max(e => e.AbsoluteTime);
        // A stable sort: a note that ends where the next of the same pitch starts is let go first.
        List<MidiEvent> sorted = [.. events.OrderBy(e => e.AbsoluteTime), new MetaEvent(MetaEventType.EndTrack, 0, end)];
        midi.AddTrack(sorted);
    }

    private static int DrumNote(Drum drum) => drum switch
    {
        Drum.Kick => 36,
        Drum.Snare => 38,
        Drum.Hat => 42,
        Drum.OpenHat => 46,
        _ => 39,
    };

    private static string NoteName(double midi)
    {
        string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
        int pitch = (int)midi;
        return names[pitch % 12] + (pitch / 12 - 1);
    }
}
