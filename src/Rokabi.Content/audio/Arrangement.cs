namespace Rokabi.Content.Audio;

internal enum Part { Pad, Bass, Arp, Lead, Side1, Side2, Drums }

/// <summary>
/// One timed event of a song: a note of a part, a drum hit (Midi holds the drum) or a pad chord
/// (<see cref="Chord"/> holds it).
/// </summary>
internal readonly record struct Event(Part Part, int Step, int EndStep, double Midi, float Velocity, int Turn, int Index, Chord Chord = default)
{
    /// <summary>Onset in seconds, on the 20 ms grid.</summary>
    public double Time => Step / (double)Grid.StepsPerSecond;
}

/// <summary>Expands a score's sections into the timed events of every part, snapped to the 20 ms grid.</summary>
internal static class Arrangement
{
    private const int SixteenthsPerBar = 16;

    public static List<Event> Expand(Score score)
    {
        var events = new List<Event>();
        int songEnd = score.LengthBeats * 4;
        var counters = new Dictionary<Part, int>();
        for (int s = 0; s < score.Sections.Count; s++)
        {
            Section section = score.Sections[s];
            int from = section.StartBeat * 4;
            int to = s + 1 < score.Sections.Count ? score.Sections[s + 1].StartBeat * 4 : songEnd;
            void Add(Part part, int start, int length, double midi, float velocity) => AddEvent(part, start, length, midi, velocity, default);
            void AddEvent(Part part, int start, int length, double midi, float velocity, Chord chord)
            {
                if (start >= to || double.IsNaN(midi)) return;
                int end = Math.Min(start + length, part is Part.Side1 or Part.Side2 or Part.Lead ? to : songEnd);
                counters.TryGetValue(part, out int index);
                counters[part] = index + 1;
                events.Add(new Event(part, Snap(score, start), Snap(score, end), midi, velocity, section.Turn, index, chord));
            }

            for (int bar = from, n = 0; bar < to; bar += SixteenthsPerBar, n++)
            {
                int barLength = Math.Min(SixteenthsPerBar, to - bar);
                Chord chord = section.Chords.Count > 0 ? section.Chords[n % section.Chords.Count] : new Chord(score.KeyTonic, score.KeyMinor);
                if (section.Pad)
                    AddEvent(Part.Pad, bar, barLength, PadFloor, 1, chord);
                if (section.Bass != null)
                    PlaceFigure(score.Figures[section.Bass], bar, barLength, chord, 36, Part.Bass, Add);
                if (section.Arp != null)
                    PlaceFigure(score.Figures[section.Arp], bar, barLength, chord, 60, Part.Arp, Add);
                if (section.Drums != null)
                    foreach (var (drum, steps) in score.DrumPatterns[section.Drums])
                        for (int i = 0; i < Math.Min(barLength, steps.Length); i++)
                            if (steps[i] > 0) Add(Part.Drums, bar + i, 1, (int)drum, steps[i]);
            }
            PlaceLine(score, section.Side1, from, Part.Side1, Add);
            PlaceLine(score, section.Side2, from, Part.Side2, Add);
            PlaceLine(score, section.Lead, from, Part.Lead, Add);
        }
        events.Sort((a, b) => a.Step != b.Step ? a.Step.CompareTo(b.Step) : a.Part.CompareTo(b.Part));
        return events;
    }

    /// <summary>
    /// The 20 ms step nearest to a position, computed exactly; a position halfway between two steps (as every
    /// odd beat of a 0.67 s beat is) goes to the later one, so no note is moved before the beat it is written on.
    /// </summary>
    private static int Snap(Score score, int sixteenth) =>
        (int)Math.Round(sixteenth * (decimal)score.Tempo / 4 * Grid.StepsPerSecond, MidpointRounding.AwayFromZero);

    /// <summary>Lowest pitch of a pad chord's tones.</summary>
    public const int PadFloor = 55;

    /// <summary>Chord tone placed in the octave nearest above <paramref name="floor"/>.</summary>
    public static int Voice(int tone, int floor)
    {
        int midi = tone % 12;
        while (midi < floor) midi += 12;
        return midi;
    }

    private static void PlaceFigure((int Degree, int Sixteenths)[] figure, int bar, int barLength, Chord chord, int floor,
        Part part, Action<Part, int, int, double, float> add)
    {
        int position = 0;
        foreach (var (degree, length) in figure)
        {
            if (position >= barLength) break;
            if (degree != 0)
            {
                int root = Voice(chord.Root, floor);
                add(part, bar + position, Math.Min(length, barLength - position), root + chord.Tone(degree) - chord.Root, position % 4 == 0 ? 1f : 0.8f);
            }
            position += length;
        }
    }

    private static void PlaceLine(Score score, IReadOnlyList<string> phrases, int from, Part part, Action<Part, int, int, double, float> add)
    {
        int position = from;
        foreach (string name in phrases)
        {
            if (name.StartsWith('_'))
            {
                position += int.Parse(name[1..], System.Globalization.CultureInfo.InvariantCulture);
                continue;
            }
            foreach (PhraseNote note in score.Phrases[name])
            {
                add(part, position, note.Sixteenths, note.Midi, (position % 4) == 0 ? 1f : 0.85f);
                position += note.Sixteenths;
            }
        }
    }
}
