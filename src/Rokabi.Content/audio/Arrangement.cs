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
        if (score.Timed is { } timed) return [.. timed];
        var events = new List<Event>();
        int songEnd = score.LengthBeats * 4;
        var counters = new Dictionary<Part, int>();
        var occurrences = new Dictionary<string, int>();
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

            int bars = (to - from + SixteenthsPerBar - 1) / SixteenthsPerBar;
            occurrences.TryGetValue(section.Form, out int occurrence);
            occurrences[section.Form] = occurrence + 1;
            for (int bar = from, n = 0; bar < to; bar += SixteenthsPerBar, n++)
            {
                int barLength = Math.Min(SixteenthsPerBar, to - bar);
                Chord chord = section.Chords.Count > 0 ? section.Chords[n % section.Chords.Count] : new Chord(score.KeyTonic, score.KeyMinor);
                // A section builds from three quarters of its form's level to the whole of it.
                float level = (float)(FormLevel(section.Form) * (bars > 1 ? 0.75 + 0.25 * n / (bars - 1) : 1));
                // Every other four bars, and every other time a form comes back, the pad and arpeggio sit higher,
                // so neither a long section nor a returning verse is a copy.
                bool lifted = (occurrence + n / 4) % 2 == 1;
                void Backing(Part part, int start, int length, double midi, float velocity) => Add(part, start, length, midi, velocity * level);
                if (section.Pad)
                    AddEvent(Part.Pad, bar, barLength, lifted ? PadFloor + 5 : PadFloor, level, chord);
                if (section.Bass != null)
                    PlaceFigure(score.Figures[section.Bass], bar, barLength, chord, 36, Part.Bass, Backing,
                        // The third bar of each four climbs an octave in its second half.
                        octaveFrom: n % 4 == 2 ? 8 : SixteenthsPerBar);
                if (section.Arp != null)
                    PlaceFigure(score.Figures[section.Arp], bar, barLength, chord, lifted && !PlayerSings(section.Turn) ? 72 : 60, Part.Arp, Backing);
                if (section.Drums != null)
                    PlaceDrums(score.DrumPatterns[section.Drums], bar, barLength, Backing,
                        crash: n == 0 && s > 0, busier: bars > 1 && n >= bars / 2 || occurrence % 3 == 2, fill: bars > 1 && (n % 4 == 3 || n == bars - 1));
            }
            // The lines follow the form's dynamics half as far as the band (in decibels), so the voices stay on top.
            float lineLevel = (float)Math.Sqrt(FormLevel(section.Form));
            void Line(Part part, int start, int length, double midi, float velocity) => Add(part, start, length, midi, velocity * lineLevel);
            PlaceLine(score, section.Side1, from, to, Part.Side1, Line);
            PlaceLine(score, section.Side2, from, to, Part.Side2, Line);
            PlaceLine(score, section.Lead, from, to, Part.Lead, Line);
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

    /// <summary>Turns the player sings in (2, and the shared 3 and 4): the band keeps out of the voice's range there.</summary>
    private static bool PlayerSings(int turn) => turn is 2 or 3 or 4;

    /// <summary>How loud the band plays a form, against a chorus.</summary>
    public static double FormLevel(string form) => form switch
    {
        "intro" => 0.6,
        "verse" => 0.38,
        "bridge" => 0.45,
        "climax" => 1.5,
        "outro" => 0.55,
        _ => 1,
    };

    /// <summary>
    /// One bar of a drum pattern: a crash opens a new section, the second half of a section (and every third return
    /// of a form) fills the hats in to sixteenths, and the end of each four bars (and of the section) rolls into the next on the snare.
    /// </summary>
    private static void PlaceDrums(Dictionary<Drum, float[]> pattern, int bar, int barLength, Action<Part, int, int, double, float> add,
        bool crash, bool busier, bool fill)
    {
        bool hasSnare = pattern.ContainsKey(Drum.Snare);
        foreach (var (drum, steps) in pattern)
            for (int i = 0; i < barLength; i++)
            {
                float hit = i < steps.Length ? steps[i] : 0;
                if (drum == Drum.Snare && fill && i >= 12) hit = 0.4f + 0.15f * (i - 12);
                else if (drum == Drum.Hat && busier && hit == 0 && steps.Length == SixteenthsPerBar) hit = 0.35f;
                if (hit > 0) add(Part.Drums, bar + i, 1, (int)drum, hit);
            }
        if (fill && !hasSnare && barLength > 12)
            for (int i = 12; i < barLength; i += 2) add(Part.Drums, bar + i, 1, (int)Drum.Snare, 0.3f + 0.1f * (i - 12));
        if (crash && !pattern.ContainsKey(Drum.OpenHat)) add(Part.Drums, bar, 1, (int)Drum.OpenHat, 0.8f);
    }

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
        Part part, Action<Part, int, int, double, float> add, int octaveFrom = SixteenthsPerBar)
    {
        int position = 0;
        foreach (var (degree, length) in figure)
        {
            if (position >= barLength) break;
            if (degree != 0)
            {
                int root = Voice(chord.Root, floor);
                int octave = position >= octaveFrom ? 12 : 0;
                add(part, bar + position, Math.Min(length, barLength - position), root + chord.Tone(degree) - chord.Root + octave, position % 4 == 0 ? 1f : 0.8f);
            }
            position += length;
        }
    }

    /// <summary>A line's notes from <paramref name="from"/>; what would start at or after the section's end is never placed.</summary>
    private static void PlaceLine(Score score, IReadOnlyList<string> phrases, int from, int to, Part part, Action<Part, int, int, double, float> add)
    {
        int position = from;
        foreach (string name in phrases)
        {
            if (position >= to) return;
            if (name.StartsWith('_'))
            {
                position += int.Parse(name[1..], System.Globalization.CultureInfo.InvariantCulture);
                continue;
            }
            foreach (PhraseNote note in score.Phrases[name])
            {
                if (position >= to) return;
                add(part, position, note.Sixteenths, note.Midi, (position % 4) == 0 ? 1f : 0.85f);
                position += note.Sixteenths;
            }
        }
    }
}
