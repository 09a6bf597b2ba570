/*
 * Validates a score and throws SongRefusedException with the first problem found; a normal return
 * means it passed. Check goes from single numbers (tempo, length, mix) to sounds, phrases and
 * figures, and then to the sections that refer to those by name. Only then does it expand the
 * arrangement to count its notes, so the expansion starts from resolved names and bounded lengths.
 * Each failure goes through Refuse, which never returns, so later lines may rely on what earlier
 * ones tested.
 */
using Rokabi.Content.Audio;

namespace Rokabi.Content.PlayerSongs;

/// <summary>
/// What a player's score may name and how far its numbers may go, checked before it is arranged or rendered, so
/// that a mistake in a file is one clear reason rather than a fault (or a song that never ends) later.
/// </summary>
internal static class ScoreLimits
{
    /// <summary>
    /// In sixteenths; it caps phrase notes, figure steps and rests alike.
    /// </summary>
    private const int LongestNote = 256;
    private const double LongestTail = 10;

    /// <summary>The mix settings a song may give, each with its range.</summary>
    private static readonly Dictionary<string, (double Low, double High)> MixRanges = new()
    {
        ["reverb"] = (0, 1), ["room"] = (0, 0.95), ["level"] = (-40, -6), ["tail"] = (0, LongestTail), ["duck"] = (0, 24),
        ["wet1"] = (0, 2), ["wet2"] = (0, 2),
        ["pad"] = (0, 4), ["bass"] = (0, 4), ["arp"] = (0, 4), ["lead"] = (0, 4), ["drums"] = (0, 4), ["side1"] = (0, 4), ["side2"] = (0, 4),
    };

    public static void Check(Score score)
    {
        // Tempo is in seconds a beat, so 0.5 gives 120 beats a minute.
        double bpm = 60 / score.Tempo;
        // Written as a negated range so that NaN, which fails both comparisons, is refused too.
        // The 1e-9 lets a tempo exactly on a limit survive the rounding of the division.
        if (!(bpm >= SongLimits.MinBeatsPerMinute - 1e-9 && bpm <= SongLimits.MaxBeatsPerMinute + 1e-9))
            Refuse($"tempo {score.Tempo} s a beat is {bpm:0.#} beats a minute (20 to 400 are played)");
        if (score.LengthBeats <= 0) Refuse("it has no end line, or its end is not after its start");
        // Beats times seconds a beat: at 0.5 s, 1800 beats make 900 s and pass, while 1801 are
        // refused.
        if (score.LengthBeats * score.Tempo > SongLimits.MaxSeconds) Refuse($"it is longer than {SongLimits.MaxSeconds / 60:0} minutes");
        if (score.Loop) Refuse("a song cannot loop");
        foreach (var (name, value) in score.Mix)
        {
            if (!MixRanges.TryGetValue(name, out var range)) Refuse($"mix {name} is not a mix setting");
            if (!(value >= range.Low && value <= range.High)) Refuse($"mix {name}={value} is outside {range.Low} to {range.High}");
        }
        CheckSounds(score);
        foreach (var (name, notes) in score.Phrases)
            foreach (PhraseNote note in notes)
            {
                if (note.Sixteenths is < 1 or > LongestNote) Refuse($"phrase {name} has a note of {note.Sixteenths} sixteenths (1 to {LongestNote})");
                if (note.Midi is < 0 or > 127) Refuse($"phrase {name} has a note outside MIDI's range");
            }
        foreach (var (name, steps) in score.Figures)
            foreach (var (degree, length) in steps)
            {
                if (length is < 1 or > LongestNote) Refuse($"figure {name} has a step of {length} sixteenths (1 to {LongestNote})");
                if (degree is not (0 or 1 or 3 or 5 or 7 or 8 or 10 or 12)) Refuse($"figure {name} names degree {degree}");
            }
        // Starting at -1 lets the first section begin at beat 0.
        int before = -1;
        foreach (Section section in score.Sections)
        {
            string at = $"the section at beat {section.StartBeat}";
            // Starts must rise strictly and the end is exclusive: in a score of 32 beats, starts
            // 0, 16, 16 fail at the third, and a start at 32 fails as well.
            if (section.StartBeat <= before || section.StartBeat < 0 || section.StartBeat >= score.LengthBeats)
                Refuse($"{at} does not start after the one before it and before the end");
            before = section.StartBeat;
            if (section.Turn is < 0 or > 4) Refuse($"{at} has turn {section.Turn} (0 to 4)");
            if (section.Drums is { } drums && !score.DrumPatterns.ContainsKey(drums)) Refuse($"{at} names no drums {drums}");
            // A null figure means the section does not play that part, so there is no name to look
            // up.
            foreach (string? figure in new[] { section.Bass, section.Arp })
                if (figure is not null && !score.Figures.ContainsKey(figure)) Refuse($"{at} names no figure {figure}");
            foreach (string phrase in section.Side1.Concat(section.Side2).Concat(section.Lead))
            {
                // A leading underscore marks a rest, so such a name is never looked up among the
                // phrases.
                if (phrase.StartsWith('_'))
                {
                    // NumberStyles.None takes digits alone: _4 is a rest of 4, while _, _+4 and a
                    // number too big for an int are refused.
                    if (!int.TryParse(phrase[1..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int rest)
                        || rest is < 1 or > LongestNote)
                        Refuse($"{at} has a rest {phrase} (_1 to _{LongestNote})");
                }
                else if (!score.Phrases.ContainsKey(phrase)) Refuse($"{at} names no phrase {phrase}");
            }
        }
        // Counted after expansion because sections can reuse the same phrases and figures, so a
        // short score may play many notes.
        int events = Arrangement.Expand(score).Count;
        if (events > SongLimits.MaxNotes) Refuse($"it plays {events:N0} notes (at most {SongLimits.MaxNotes:N0})");
    }

    private static void CheckSounds(Score score)
    {
        foreach (var (part, sound) in score.Sounds)
        {
            // The Named calls are made only to see whether the name is accepted; their results are
            // dropped. An ArgumentException becomes a refusal naming the part, while a refusal
            // thrown inside the try is not an ArgumentException and passes through unchanged.
            try
            {
                switch (part)
                {
                    case "pad" or "bass" or "arp" or "lead": _ = Instrument.Named(sound); break;
                    case "kit": _ = DrumKit.Named(sound); break;
                    case "side1" or "side2":
                        string[] words = sound.Split(' ');
                        // Splitting on single spaces means exactly one space must stand between
                        // vocal and the voice.
                        if (words is ["vocal", var voice]) _ = Singer.Named(voice);
                        else if (words is not ["lead"]) Refuse($"sound {part} must be 'vocal VOICE' or 'lead'");
                        break;
                    default: Refuse($"sound {part} is not a part (pad, bass, arp, lead, kit, side1, side2)"); break;
                }
            }
            catch (ArgumentException e)
            {
                Refuse($"sound {part}: {e.Message}");
            }
        }
        // A part may go without a sound as long as no section plays it.
        foreach (string part in new[] { "pad", "bass", "arp", "lead" })
            if (!score.Sounds.ContainsKey(part) && score.Sections.Any(s => Uses(s, part)))
                Refuse($"it plays the {part} but names no sound for it");
        // The loop above asks for a lead sound only when a section has a lead line, so a side
        // played by the lead needs its own test.
        if (score.Sounds.GetValueOrDefault("side1", "") == "lead" || score.Sounds.GetValueOrDefault("side2", "") == "lead")
            if (!score.Sounds.ContainsKey("lead")) Refuse("a side is played by the lead, but it names no sound for the lead");
        foreach (var (side, syllables) in score.Syllables)
        {
            if (side is not ("side1" or "side2")) Refuse($"syllables {side} is not a side (side1, side2)");
            // The length is tested first, so an empty syllable never reaches the last-letter
            // index. Thus a and na pass, while an and Na are refused.
            foreach (string syllable in syllables)
                if (syllable.Length is 0 or > 2 || "aeiou".IndexOf(syllable[^1]) < 0 || !syllable.All(char.IsAsciiLetterLower))
                    Refuse($"syllable {syllable} must be a vowel (a e i o u), with at most one letter before it");
        }
    }

    /// <summary>
    /// The last arm answers for lead, the only other name the caller passes.
    /// </summary>
    private static bool Uses(Section section, string part) => part switch
    {
        "pad" => section.Pad,
        "bass" => section.Bass != null,
        "arp" => section.Arp != null,
        _ => section.Lead.Count > 0,
    };

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Refuse(string reason) => throw new SongRefusedException(reason);
}
