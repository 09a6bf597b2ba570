using System.Globalization;

using Rokabi.Engine;

namespace Rokabi.Content.Audio;

/// <summary>One note of a line: pitch (MIDI, NaN for a rest) and length in sixteenths.</summary>
internal readonly record struct PhraseNote(double Midi, int Sixteenths);

/// <summary>A chord: root pitch class and whether it is minor.</summary>
internal readonly record struct Chord(int Root, bool Minor)
{
    /// <summary>
    /// Gives semitones above C for a chord degree without wrapping into one octave, so A minor
    /// (root 9) has its third at 12. Degree 7 is ten semitones up for major and minor chords alike.
    /// Degree 0, which figures use for "r", throws, so callers must filter it out first.
    /// </summary>
    public int Tone(int degree) => degree switch
    {
        1 => Root,
        3 => Root + (Minor ? 3 : 4),
        5 => Root + 7,
        7 => Root + 10,
        8 => Root + 12,
        10 => Root + (Minor ? 15 : 16),
        12 => Root + 19,
        _ => throw new FormatException($"Unknown chord degree {degree}"),
    };
}

/// <summary>A stretch of the song with one turn and one arrangement; its form names its place in the song (verse, chorus, ...).</summary>
internal sealed record Section(
    int StartBeat,
    int Turn,
    string Form,
    IReadOnlyList<Chord> Chords,
    string? Drums,
    string? Bass,
    string? Arp,
    bool Pad,
    IReadOnlyList<string> Side1,
    IReadOnlyList<string> Side2,
    IReadOnlyList<string> Lead);

/// <summary>
/// A song score read from a text file: tempo, sounds, phrases, drum and bass patterns and sections.
/// Positions are beats after the clip start; a position written m:ss is a clock time, one beat per clock tick.
/// </summary>
internal sealed class Score
{
    public double Tempo { get; private set; } = 0.5;
    public int StartTick { get; private set; }
    public int LengthBeats { get; private set; }
    public bool Loop { get; private set; }
    public int KeyTonic { get; private set; }
    public bool KeyMinor { get; private set; }
    public IReadOnlyList<double>? LanePitches { get; private set; }
    public Dictionary<string, string> Sounds { get; } = [];
    public Dictionary<string, double> Mix { get; } = [];
    public Dictionary<string, string[]> Syllables { get; } = [];
    public Dictionary<string, PhraseNote[]> Phrases { get; } = [];
    public Dictionary<string, Dictionary<Drum, float[]>> DrumPatterns { get; } = [];
    public Dictionary<string, (int Degree, int Sixteenths)[]> Figures { get; } = [];
    public List<Section> Sections { get; } = [];
    /// <summary>A player's song: the title shown for it (none for the game's own scores).</summary>
    public string? Title { get; private set; }
    /// <summary>A player's song: the level whose stage it plays on (2 or 3), when the file names one.</summary>
    public int? Stage { get; private set; }
    /// <summary>
    /// Events already placed in time (an imported MIDI file): played as they are, instead of being arranged from
    /// sections. Each line's phrases are then given by <see cref="TimedPhrases"/>.
    /// </summary>
    public IReadOnlyList<Event>? Timed { get; init; }
    /// <summary>With <see cref="Timed"/>: each side's sung notes grouped into phrases, in song order.</summary>
    public IReadOnlyList<(int Side, Event[] Notes)>? TimedPhrases { get; init; }
    /// <summary>With <see cref="Timed"/>: the lanes are evened out as they are laid (a line not written for the sides).</summary>
    public bool EvenLanes { get; init; }
    /// <summary>With <see cref="Timed"/>: the song's length in seconds.</summary>
    public double TimedSeconds { get; init; }

    public double SixteenthSeconds => Tempo / 4;
    public double DurationSeconds => Timed != null ? TimedSeconds : LengthBeats * Tempo;

    /// <summary>A score made in code (an imported song), with the sounds and mix it names.</summary>
    public static Score Made(double tempo, string title, int stage, IReadOnlyList<Event> timed,
        IReadOnlyList<(int Side, Event[] Notes)> phrases, double seconds, IReadOnlyList<double>? lanePitches, bool evenLanes) =>
        new()
        {
            Tempo = tempo, Title = title, Stage = stage, Timed = timed, TimedPhrases = phrases, TimedSeconds = seconds,
            LanePitches = lanePitches, EvenLanes = evenLanes,
        };

    public double MixValue(string name, double fallback) => Mix.TryGetValue(name, out double value) ? value : fallback;

    public static Score Load(string fileName) => Parse(ContentFiles.BesideBinaries.ReadAllLines("scores/" + fileName));

    /// <summary>The score file's bytes, as they are on disk.</summary>
    public static byte[] ReadBytes(string fileName) => ContentFiles.BesideBinaries.ReadAllBytes("scores/" + fileName);

    public static Score Parse(IEnumerable<string> lines)
    {
        var score = new Score();
        string? openDrums = null;
        foreach (string raw in lines)
        {
            string line = WithoutComment(raw).Trim();
            if (line.Length == 0) continue;
            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (openDrums != null && Enum.TryParse(words[0], true, out Drum drum) && words.Length == 2)
            {
                score.DrumPatterns[openDrums][drum] = words[1].Select(c => c switch { 'x' => 1f, 'o' => 0.55f, _ => 0f }).ToArray();
                continue;
            }
            openDrums = null;
            switch (words[0])
            {
                case "tempo": score.Tempo = Number(words[1]); break;
                case "start": score.StartTick = ClockTicks(words[1]); break;
                case "end": score.LengthBeats = score.Beat(words[1]); break;
                case "loop": score.Loop = true; break;
                case "key":
                    score.KeyTonic = NoteName(words[1]);
                    score.KeyMinor = words[2] == "minor";
                    break;
                case "lanes": score.LanePitches = words[1..].Select(MidiPitch).ToArray(); break;
                case "sound": score.Sounds[words[1]] = string.Join(' ', words[2..]); break;
                case "syllables": score.Syllables[words[1]] = words[2..]; break;
                case "mix":
                    foreach (string pair in words[1..])
                        score.Mix[pair.Split('=')[0]] = Number(pair.Split('=')[1]);
                    break;
                case "phrase": score.Phrases[words[1]] = words[3..].Select(ParseNote).ToArray(); break;
                case "figure":
                    score.Figures[words[1]] = words[3..].Select(ParseFigureStep).ToArray();
                    break;
                case "drums":
                    openDrums = words[1];
                    score.DrumPatterns[openDrums] = [];
                    break;
                case "section": score.Sections.Add(score.ParseSection(words)); break;
                case "title": score.Title = line["title".Length..].Trim(); break;
                case "stage": score.Stage = int.Parse(words[1], CultureInfo.InvariantCulture); break;
                default: throw new FormatException($"Unknown score line '{line}'");
            }
        }
        return score;
    }

    private Section ParseSection(string[] words)
    {
        // The second word is the position, so key=value fields start at the third. A repeated key
        // or a word without "=" throws.
        var fields = words[2..].ToDictionary(w => w.Split('=')[0], w => w.Split('=')[1]);
        // A missing field and "-" both mean none, so pad is on for any other value.
        string? Pattern(string key) => fields.TryGetValue(key, out string? v) && v != "-" ? v : null;
        IReadOnlyList<string> Lines(string key) => Pattern(key)?.Split(',') ?? [];
        return new Section(
            Beat(words[1]),
            fields.TryGetValue("turn", out string? turn) ? int.Parse(turn, CultureInfo.InvariantCulture) : 0,
            fields.GetValueOrDefault("form", "verse"),
            Lines("chords").Select(ParseChord).ToArray(),
            Pattern("drums"),
            Pattern("bass"),
            Pattern("arp"),
            Pattern("pad") != null,
            Lines("side1"),
            Lines("side2"),
            Lines("lead"));
    }

    /// <summary>A comment starts with '#' at the start of a line or after a space (F#4 is a note).</summary>
    private static string WithoutComment(string line)
    {
        // With "F#4:2 # hook" the cut falls at the space before the second hash, leaving the sharp
        // intact.
        int hash = line.StartsWith('#') ? 0 : line.IndexOf(" #", StringComparison.Ordinal);
        return hash < 0 ? line : line[..hash];
    }

    private int Beat(string position) => position.Contains(':') ? ClockTicks(position) - StartTick : int.Parse(position, CultureInfo.InvariantCulture);

    private static int ClockTicks(string clock)
    {
        string[] parts = clock.Split(':');
        return int.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + int.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    private static int NoteName(string name)
    {
        // The index in the string is the pitch class, the spaces standing for the black keys: D is
        // 2, A is 9. Lower-case names are rejected.
        int pc = "C D EF G A B".IndexOf(name[0], StringComparison.Ordinal);
        if (pc < 0) throw new FormatException($"Bad note name '{name}'");
        if (name.Length > 1 && name[1] == '#') pc++;
        if (name.Length > 1 && name[1] == 'b') pc--;
        // Keeps the result in 0..11 after an accidental: Cb goes from -1 to 11.
        return (pc + 12) % 12;
    }

    public static double MidiPitch(string name)
    {
        int octave = int.Parse(name[^1..], CultureInfo.InvariantCulture);
        return NoteName(name) + 12 * (octave + 1);
    }

    private static PhraseNote ParseNote(string token)
    {
        string[] parts = token.Split(':');
        int length = int.Parse(parts[1], CultureInfo.InvariantCulture);
        return new PhraseNote(parts[0] == "r" ? double.NaN : MidiPitch(parts[0]), length);
    }

    private static (int, int) ParseFigureStep(string token)
    {
        string[] parts = token.Split(':');
        // Other degrees are not checked here; one that Chord.Tone does not know fails only when it
        // is looked up.
        int degree = parts[0] switch { "r" => 0, "R" => 1, _ => int.Parse(parts[0], CultureInfo.InvariantCulture) };
        return (degree, int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Minor only if the name ends in "m": "F#m" is root 6, minor.
    /// </summary>
    private static Chord ParseChord(string name) => new(NoteName(name), name.EndsWith('m'));
}
