using System.Text.RegularExpressions;
using NAudio.Midi;
using Rokabi.Content.Audio;
using static Rokabi.Content.PlayerSongs.MidiSong;

namespace Rokabi.Content.PlayerSongs;

/// <summary>A note of the sung line: the file's note, the side that sings it, and where and how high it is sung.</summary>
internal sealed record SungNote(Note Note, int Side, int Step, int EndStep, int Pitch, int Phrase);

/// <summary>
/// The line a MIDI file's singers sing, and how it is shared between them.
/// <list type="bullet">
/// <item>Two tracks named for the sides ("opponent" and "player") are kept as written: each side sings its own
/// track, with its own pitches, phrases and turns.</item>
/// <item>Otherwise the sung line is the track whose name says it is sung (voice, vocal, sing, melody, then lead),
/// else the track (not the drums) with the most notes that start while none of its others sound. Where it plays
/// chords its top notes are sung; notes closer than 0.16 s after the last sung one are left to the band.</item>
/// <item>Its phrases end at markers where the track has them, else at rests of 0.45 s or more, and a phrase of 8
/// notes ends at a note that comes later than usual (every phrase by 16 notes).</item>
/// <item>The opponent sings first; the singer changes between two phrases once a turn has lasted 5 s and the
/// phrases stand 0.3 s apart, or once it has lasted 12 s.</item>
/// <item>Each side's line is moved by whole octaves so its middle note sits in the middle of that singer's
/// range; notes still outside it are moved by octaves into it.</item>
/// </list>
/// </summary>
internal sealed partial class SungLine
{
    private const int MinimumGapSteps = 8;
    private const int PhraseRestSteps = 22;
    private const int PhraseNotes = 8, LongestPhrase = 16;
    private const double ShortestTurn = 5, LongestTurn = 12, TurnGap = 0.3;
    private static readonly (int Low, int Middle, int High)[] Ranges = [(48, 57, 67), (57, 67, 77)];

    private readonly string[]?[] _syllables = new string[]?[2];
    private readonly MidiFile _file;
    private readonly TempoMap _tempo;

    private SungLine(MidiFile file, TempoMap tempo)
    {
        _file = file;
        _tempo = tempo;
    }

    public List<SungNote> Notes { get; } = [];
    /// <summary>The sides sing two tracks written for them, as written.</summary>
    public bool AsWritten { get; private set; }
    public List<SingerChange> Changes { get; } = [];

    /// <summary>How many notes each phrase of a side has, in song order.</summary>
    public IEnumerable<int> PhraseSizes(int side) =>
        Notes.Where(n => n.Side == side).GroupBy(n => n.Phrase).Select(g => g.Count());

    /// <summary>The syllables a side sings, note by note, when the file gives lyrics.</summary>
    public string[]? Syllables(int side) => _syllables[side - 1];

    public static SungLine Choose(List<Voice> voices, MidiFile file, TempoMap tempo)
    {
        var tunes = voices.Where(v => !v.IsDrums && v.Notes.Count > 0).ToList();
        if (tunes.Count == 0)
            throw new SongRefusedException(voices.Count > 0 ? "nothing to sing: it only plays drums" : "nothing to sing: it has no notes");
        var line = new SungLine(file, tempo);
        Voice? opponent = tunes.FirstOrDefault(v => SideName().IsMatch(v.Name) && v.Name.Contains("opponent", StringComparison.OrdinalIgnoreCase));
        Voice? player = tunes.FirstOrDefault(v => SideName().IsMatch(v.Name) && v.Name.Contains("player", StringComparison.OrdinalIgnoreCase));
        if (opponent != null && player != null && opponent != player)
        {
            line.KeepAsWritten(opponent, 1);
            line.KeepAsWritten(player, 2);
            line.ChangesFromSides();
            line.AsWritten = true;
            return line;
        }
        Voice sung = Named(tunes) ?? tunes.MaxBy(FreeOnsets)!;
        line.Share(sung);
        return line;
    }

    /// <summary>The voice whose track name says it is sung: voice, vocal, sing or melody before lead.</summary>
    private static Voice? Named(List<Voice> tunes)
    {
        foreach (Regex rule in new[] { SungName(), LeadName() })
        {
            var named = tunes.Where(v => rule.IsMatch(v.Name)).ToList();
            if (named.Count > 0) return named.MaxBy(FreeOnsets);
        }
        return null;
    }

    /// <summary>Notes that start while none of the voice's other notes sound.</summary>
    internal static int FreeOnsets(Voice voice)
    {
        int count = 0, soundingUntil = int.MinValue;
        foreach (Note note in voice.Notes)
        {
            if (note.Step >= soundingUntil) count++;
            soundingUntil = Math.Max(soundingUntil, Math.Max(note.EndStep, note.Step + 1));
        }
        return count;
    }

    /// <summary>The voice's top notes: a note under one still sounding is an inner voice; a higher one cuts the last.</summary>
    internal static List<(Note Note, int EndStep)> TopNotes(IEnumerable<Note> notes)
    {
        var top = new List<(Note Note, int EndStep)>();
        foreach (Note note in notes.OrderBy(n => n.Step).ThenByDescending(n => n.Pitch))
        {
            if (top.Count > 0)
            {
                var (last, lastEnd) = top[^1];
                if (note.Step == last.Step) continue;
                if (note.Step < lastEnd)
                {
                    if (note.Pitch < last.Pitch) continue;
                    top[^1] = (last, note.Step);
                }
            }
            top.Add((note, note.EndStep));
        }
        return top;
    }

    private void KeepAsWritten(Voice voice, int side)
    {
        var top = TopNotes(voice.Notes);
        HashSet<int> starts = PhraseStarts(voice, top.Select(t => t.Note.Step).ToList());
        int phrase = Notes.Count == 0 ? 0 : Notes[^1].Phrase + 1;
        for (int i = 0; i < top.Count; i++)
        {
            if (i > 0 && starts.Contains(i)) phrase++;
            var (note, end) = top[i];
            Notes.Add(new SungNote(note, side, note.Step, SungEnd(note.Step, end, i + 1 < top.Count ? top[i + 1].Note.Step : int.MaxValue), note.Pitch, phrase));
        }
        _syllables[side - 1] = Lyrics(voice, [.. top.Select(t => t.Note)]);
    }

    private void Share(Voice voice)
    {
        var top = TopNotes(voice.Notes);
        var kept = new List<(Note Note, int EndStep)>();
        foreach (var t in top)
            if (kept.Count == 0 || t.Note.Step - kept[^1].Note.Step >= MinimumGapSteps) kept.Add(t);
        HashSet<int> starts = PhraseStarts(voice, kept.Select(t => t.Note.Step).ToList(), kept.Select(t => t.EndStep).ToList());
        // Phrases in turns: the opponent first, the singer changing between phrases.
        int side = 1, phrase = 0;
        double turnStart = kept[0].Note.Step / (double)Grid.StepsPerSecond;
        for (int i = 0; i < kept.Count; i++)
        {
            var (note, end) = kept[i];
            if (i > 0 && starts.Contains(i))
            {
                double start = note.Step / (double)Grid.StepsPerSecond;
                double previousEnd = Notes[^1].EndStep / (double)Grid.StepsPerSecond;
                double lasted = previousEnd - turnStart;
                if ((lasted >= ShortestTurn && start - previousEnd >= TurnGap) || lasted >= LongestTurn)
                {
                    side = 3 - side;
                    turnStart = start;
                    Changes.Add(new SingerChange((previousEnd + start) / 2, side));
                }
                phrase++;
            }
            Notes.Add(new SungNote(note, side, note.Step, SungEnd(note.Step, end, i + 1 < kept.Count ? kept[i + 1].Note.Step : int.MaxValue), note.Pitch, phrase));
        }
        Transpose(1);
        Transpose(2);
        string[]? lyrics = Lyrics(voice, [.. kept.Select(t => t.Note)]);
        if (lyrics != null)
            foreach (int s in new[] { 1, 2 })
                _syllables[s - 1] = [.. Notes.Select((n, i) => (n, i)).Where(p => p.n.Side == s).Select(p => lyrics[p.i])];
    }

    /// <summary>A sung note lasts at least 0.12 s where the next one leaves room, and never into the next.</summary>
    private static int SungEnd(int step, int end, int next) => Math.Min(Math.Max(end, step + 6), next);

    /// <summary>
    /// Indexes of the notes that start a phrase: at the voice's markers when its track has them, else after rests
    /// and where a long phrase breaks.
    /// </summary>
    private HashSet<int> PhraseStarts(Voice voice, List<int> steps, List<int>? ends = null)
    {
        var markers = _file.Events[voice.Track].OfType<TextEvent>()
            .Where(e => e.MetaEventType == MetaEventType.Marker && _tempo.Seconds(e.AbsoluteTime) <= SongLimits.MaxSeconds).Select(e => e.AbsoluteTime).ToList();
        var starts = new HashSet<int> { 0 };
        if (markers.Count > 0)
        {
            int next = 0;
            var markerSteps = markers.Select(_tempo.Step).Order().ToList();
            for (int i = 0; i < steps.Count; i++)
            {
                bool opens = false;
                while (next < markerSteps.Count && markerSteps[next] <= steps[i]) { next++; opens = true; }
                if (opens && i > 0) starts.Add(i);
            }
            return starts;
        }
        var gaps = steps.Zip(steps.Skip(1), (a, b) => b - a).Order().ToList();
        int usual = gaps.Count > 0 ? gaps[gaps.Count / 2] : 0;
        int inPhrase = 1;
        for (int i = 1; i < steps.Count; i++)
        {
            int rest = steps[i] - (ends?[i - 1] ?? steps[i - 1]);
            bool late = inPhrase >= PhraseNotes && steps[i] - steps[i - 1] > usual * 3 / 2;
            if (rest >= PhraseRestSteps || late || inPhrase >= LongestPhrase)
            {
                starts.Add(i);
                inPhrase = 0;
            }
            inPhrase++;
        }
        return starts;
    }

    /// <summary>Lyrics at the notes' onsets, one syllable a note, when the track has lyric events.</summary>
    private string[]? Lyrics(Voice voice, Note[] notes)
    {
        var lyrics = _file.Events[voice.Track].OfType<TextEvent>().Where(e => e.MetaEventType == MetaEventType.Lyric).ToList();
        if (lyrics.Count == 0) return null;
        var byStep = new Dictionary<int, string>();
        foreach (var lyric in lyrics)
            if (_tempo.Seconds(lyric.AbsoluteTime) <= SongLimits.MaxSeconds) byStep.TryAdd(_tempo.Step(lyric.AbsoluteTime), lyric.Text);
        return [.. notes.Select(n => Syllable(byStep.GetValueOrDefault(n.Step, "a")))];
    }

    /// <summary>A lyric as the singers sing it: its first consonant, if it starts with one, and its first vowel.</summary>
    internal static string Syllable(string lyric)
    {
        string letters = new([.. lyric.ToLowerInvariant().Where(c => c is >= 'a' and <= 'z')]);
        int vowel = letters.IndexOfAny(['a', 'e', 'i', 'o', 'u']);
        if (vowel < 0) return "a";
        return vowel > 0 ? $"{letters[0]}{letters[vowel]}" : letters[vowel].ToString();
    }

    /// <summary>Turns from the sides' own phrases: a change where the singing side changes; both at once is turn 3.</summary>
    private void ChangesFromSides()
    {
        var spans = Notes.GroupBy(n => n.Phrase)
            .Select(g => (Side: g.First().Side, Start: g.Min(n => n.Step) / (double)Grid.StepsPerSecond, End: g.Max(n => n.EndStep) / (double)Grid.StepsPerSecond))
            .OrderBy(s => s.Start).ToList();
        int turn = 1;
        double lastEnd = 0;
        // The latest end of each side's phrases so far: a phrase overlaps an earlier one of the other side when
        // that side is still singing at its start, or a later one when that one starts before it ends.
        var sung = new Dictionary<int, double> { [1] = double.MinValue, [2] = double.MinValue };
        for (int i = 0; i < spans.Count; i++)
        {
            var span = spans[i];
            bool shared = sung[3 - span.Side] > span.Start;
            for (int j = i + 1; !shared && j < spans.Count && spans[j].Start < span.End; j++) shared = spans[j].Side != span.Side;
            sung[span.Side] = Math.Max(sung[span.Side], span.End);
            int wanted = shared ? 3 : span.Side;
            if (wanted != turn)
            {
                Changes.Add(new SingerChange(span.Start <= lastEnd ? span.Start : (lastEnd + span.Start) / 2, wanted));
                turn = wanted;
            }
            lastEnd = Math.Max(lastEnd, span.End);
        }
    }

    private void Transpose(int side)
    {
        var notes = Notes.Where(n => n.Side == side).ToList();
        if (notes.Count == 0) return;
        var (low, middle, high) = Ranges[side - 1];
        int median = notes.Select(n => n.Pitch).Order().ElementAt(notes.Count / 2);
        int shift = 12 * (int)Math.Round((middle - median) / 12.0);
        for (int i = 0; i < Notes.Count; i++)
        {
            if (Notes[i].Side != side) continue;
            int pitch = Notes[i].Pitch + shift;
            while (pitch < low) pitch += 12;
            while (pitch > high) pitch -= 12;
            Notes[i] = Notes[i] with { Pitch = pitch };
        }
    }

    [GeneratedRegex(@"\b(opponent|player)\b", RegexOptions.IgnoreCase)]
    private static partial Regex SideName();

    [GeneratedRegex("voice|vocal|sing|melody", RegexOptions.IgnoreCase)]
    private static partial Regex SungName();

    [GeneratedRegex("lead", RegexOptions.IgnoreCase)]
    private static partial Regex LeadName();
}
