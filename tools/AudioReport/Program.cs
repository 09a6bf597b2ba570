/*
 * Renders the game's songs and clips and measures them, printing the figures beside the targets
 * they should meet. Main chooses a mode from the arguments: onsets, export or note, and otherwise
 * the full report. For that, a SongReport per level renders the stems once and prints from them,
 * then Clips measures the sound bank. The player's note loudness of level 1 is carried from the
 * songs to the clips, where the opponent's notes are compared with it. A missed target shows only
 * in the text; the report still returns 0.
 */
using System.Globalization;
using Rokabi.Content.Audio;

namespace Rokabi.Tools;

/// <summary>
/// Prints the mix figures of the three level songs (loudness, range, sections, the two voices, the player's
/// notes over the backing, repeated backing bars) and of every clip (energy above 16 kHz, the level-1
/// opponent's notes, the count-up tick restarted every 20 ms).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // Figures are printed with a decimal point whatever the machine's language; the first
        // setting covers threads started later, the second the current one.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 2 && args[0] == "onsets") return VocalOnsets.Print(args[1]);
        if (args.Length == 2 && args[0] == "export")
        {
            for (int level = 1; level <= 3; level++)
            {
                // The directory must already exist, while a file of the same name is overwritten.
                // The file is closed at the end of each round.
                using var file = File.Create(Path.Combine(args[1], $"level{level}.mid"));
                Rokabi.Content.PlayerSongs.LevelExport.Write(level, file);
            }
            return 0;
        }
        // Arguments that fit none of these forms, a wrong count included, lead to the full report.
        if (args.Length == 3 && args[0] == "note")
        {
            SongReport.PrintParts(int.Parse(args[1], CultureInfo.InvariantCulture), double.Parse(args[2], CultureInfo.InvariantCulture));
            return 0;
        }
        var songLoudness = new List<double>();
        double? playerNoteLoudness = null;
        for (int level = 1; level <= 3; level++)
        {
            var report = new SongReport(level);
            report.Print();
            songLoudness.Add(report.FullMixLufs);
            // Only level 1 has its opponent's notes as the lane clips that Clips.Print compares.
            // The loop always passes level 1, so the value is set by the time it is read.
            if (level == 1) playerNoteLoudness = report.PlayerNoteLufs;
        }
        Console.WriteLine($"songs: full mixes {string.Join(", ", songLoudness.Select(l => $"{l:0.0}"))} LUFS, spread {songLoudness.Max() - songLoudness.Min():0.0} LU (at most 2)");
        Clips.Print(playerNoteLoudness!.Value);
        return 0;
    }

    public static double Db(float[] mono, int from, int to) => Loudness.PowerDb(mono, from, to);

    public static float[] Mono(float[] interleaved)
    {
        // Two interleaved samples, left and right, make one frame: 0.5 and 0.1 become 0.3. Indexes
        // into the result are therefore frames, half of those into the stereo array.
        var mono = new float[interleaved.Length / 2];
        for (int f = 0; f < mono.Length; f++) mono[f] = (interleaved[2 * f] + interleaved[2 * f + 1]) / 2;
        return mono;
    }

    public static float[] Sum(params float[][] parts)
    {
        // The first part sets the length. A longer part is cut off there, and a shorter one would
        // be read past its end, so the stems passed in must match. The result is a new array and
        // the parts stay unchanged.
        var sum = new float[parts[0].Length];
        foreach (float[] part in parts)
            for (int i = 0; i < sum.Length; i++) sum[i] += part[i];
        return sum;
    }
}

/// <summary>
/// Holds the rendered stems of one level, from which the constructor takes the two loudness figures
/// and Print the rest. Times in seconds become frames through Rate, which must be the rate the
/// songs are rendered at.
/// </summary>
internal sealed class SongReport
{
    private const int Rate = 44100;
    private readonly int _level;
    private readonly Score _score;
    private readonly SongStems _stems;

    public double FullMixLufs { get; }
    public double PlayerNoteLufs { get; }

    public SongReport(int level)
    {
        _level = level;
        _score = Songs.Level(level);
        // The score must be set before this, and the stems before the figures below, which are
        // computed from them.
        _stems = SongRenderer.RenderStems(_score);
        FullMixLufs = Loudness.Integrated(Loudness.Steps(Program.Sum(_stems.Backing, _stems.Opponent, _stems.Player), 2));
        PlayerNoteLufs = NoteLoudness(_stems.Player, PlayerArrows());
    }

    /// <summary>
    /// What each part puts into the 250–4000 Hz band in the 50 ms from a moment (dry, before the mix's gain and
    /// ducking): which part masks a quiet note. Usage: AudioReport note LEVEL SECONDS.
    /// </summary>
    public static void PrintParts(int level, double seconds)
    {
        Score score = Songs.Level(level);
        int at = (int)Math.Round(seconds * Rate), window = (int)(0.05 * Rate);
        foreach (Part part in Enum.GetValues<Part>())
        {
            // VoiceBand takes interleaved stereo, so each mono sample is written twice. Its result
            // has one value per frame, which is why the window counts frames: 0.05 × 44100 = 2205.
            float[] band = Loudness.VoiceBand([.. SongRenderer.RenderPart(score, part).SelectMany(x => new[] { x, x })]);
            Console.WriteLine($"{part}: {Program.Db(band, at, at + window):0.0} dB");
        }
    }

    private double[] PlayerArrows() => [.. Charts.For(_level).Where(n => n.Side == 2).Select(n => n.Time)];

    /// <summary>Mean loudness of the 400 ms after each onset: how loud a note is heard, whatever lies between notes.</summary>
    public static double NoteLoudness(float[] stereo, IEnumerable<double> onsets)
    {
        var powers = new List<double>();
        foreach (double onset in onsets)
        {
            // The frame is cut to a whole number before doubling, so the span starts on a left
            // sample. 400 ms are 17640 frames or 35280 samples, fewer where the sound ends
            // earlier.
            int from = (int)(onset * Rate) * 2, length = Math.Min((int)(0.4 * Rate) * 2, stereo.Length - from);
            // An onset at or past the end is left out. At least one must remain, as averaging an
            // empty list throws.
            if (length <= 0) continue;
            double[] steps = Loudness.Steps(stereo.AsSpan(from, length), 2);
            powers.Add(steps.Average());
        }
        // The mean is taken over powers and only then turned into LUFS, so loud notes weigh more
        // than they would in a mean of decibels.
        return Loudness.Lufs(powers.Average());
    }

    public void Print()
    {
        float[] full = Program.Sum(_stems.Backing, _stems.Opponent, _stems.Player);
        // The opponent is left out of the music in either case. The player's stem counts as music
        // only when its sound is "lead"; otherwise silence of the same length takes its place.
        double[] fullSteps = Loudness.Steps(full, 2), musicSteps = Loudness.Steps(Program.Sum(_stems.Backing, _score.Sounds["side2"] == "lead" ? _stems.Player : new float[full.Length]), 2);
        Console.WriteLine($"level {_level}:");
        Console.WriteLine($"  loudness: full mix {FullMixLufs:0.0} LUFS, range {Loudness.Range(fullSteps):0.0} LU; music alone {Loudness.Integrated(musicSteps):0.0} LUFS, range {Loudness.Range(musicSteps):0.0} LU (range at least 4)");
        PrintSections(fullSteps);
        PrintVoices();
        PrintPlayerNotes();
        PrintBars();
    }

    private void PrintSections(double[] steps)
    {
        var rows = new List<(string Form, double Start, double Lufs)>();
        for (int s = 0; s < _score.Sections.Count; s++)
        {
            Section section = _score.Sections[s];
            double start = section.StartBeat * _score.Tempo;
            // A section lasts until the next one starts, and the last until the end of the song.
            // Tempo is seconds per beat, so beat 32 at 0.5 would start at 16 s.
            double end = s + 1 < _score.Sections.Count ? _score.Sections[s + 1].StartBeat * _score.Tempo : _score.DurationSeconds;
            rows.Add((section.Form, start, Loudness.Integrated(steps, (int)(start / Loudness.StepSeconds), (int)(end / Loudness.StepSeconds))));
        }
        Console.WriteLine("  sections: " + string.Join(" | ", rows.Select(r => $"{Clock(r.Start)} {r.Form} {r.Lufs:0.0}")));
        // The mean gives short and long sections the same weight. A form the song does not have
        // yields NaN instead of an exception.
        double FormMean(string form) => rows.Where(r => r.Form == form).Select(r => r.Lufs).DefaultIfEmpty(double.NaN).Average();
        var loudest = rows.MaxBy(r => r.Lufs);
        double climax = FormMean("climax");
        // This is the loudest section outside the climax, as the printed label says. The song
        // needs at least one such section, since Max throws on an empty list.
        double quietestOther = rows.Where(r => r.Form != "climax").Select(r => r.Lufs).Max();
        Console.WriteLine($"  forms: chorus {FormMean("chorus"):0.0}, verse {FormMean("verse"):0.0}: chorus - verse {FormMean("chorus") - FormMean("verse"):0.0} LU (at least 3); " +
            $"loudest section {Clock(loudest.Start)} {loudest.Form} {loudest.Lufs:0.0}; climax {climax:0.0} vs loudest other {quietestOther:0.0}");
    }

    private string Clock(double seconds)
    {
        // The clock counts beats and not seconds, 60 to its minute, from the score's start tick.
        // With a start tick of 0 and a tempo of 0.67, 44.22 s is beat 66 and prints as 1:06.
        int clock = _score.StartTick + (int)Math.Round(seconds / _score.Tempo);
        return $"{clock / 60}:{clock % 60:00}";
    }

    private void PrintVoices()
    {
        double player = Loudness.Integrated(Loudness.Steps(_stems.Player, 2));
        // An opponent made of clips is measured in Clips.Print, so there is no stem comparison to
        // print here.
        if (_score.Sounds["side1"].StartsWith("clips", StringComparison.Ordinal))
        {
            Console.WriteLine($"  voices: player line {player:0.0} LUFS, notes {PlayerNoteLufs:0.0} LUFS (the opponent's are clips, below)");
            return;
        }
        double opponent = Loudness.Integrated(Loudness.Steps(_stems.Opponent, 2));
        Console.WriteLine($"  voices: opponent {opponent:0.0} LUFS, player {player:0.0} LUFS: {Math.Abs(opponent - player):0.0} LU apart (at most 2)");
    }

    /// <summary>The player's band energy against the backing's in the first 50 ms of each note.</summary>
    private void PrintPlayerNotes()
    {
        float[] player = Loudness.VoiceBand(_stems.Player);
        float[] backing = Loudness.VoiceBand(_stems.Backing);
        float[] others = Loudness.VoiceBand(Program.Sum(_stems.Backing, _stems.Opponent));
        float[] full = Loudness.VoiceBand(Program.Sum(_stems.Backing, _stems.Opponent, _stems.Player));
        int window = (int)(0.05 * Rate);
        var margins = new List<double>();
        var marginsAll = new List<double>();
        var worst = new List<(double Onset, double Margin)>();
        // The two counts overlap: a rise of 2 dB adds to both, one of 4 dB only to unclear.
        int unheard = 0, unclear = 0;
        foreach (double onset in PlayerArrows())
        {
            int at = (int)Math.Round(onset * Rate);
            double note = Program.Db(player, at, at + window);
            margins.Add(note - Program.Db(backing, at, at + window));
            // The onset is kept with its margin here because sorting margins below loses the order
            // of the notes.
            worst.Add((onset, margins[^1]));
            marginsAll.Add(note - Program.Db(others, at, at + window));
            double rise = Rise(full, at);
            if (rise < 3) unheard++;
            if (rise < 6) unclear++;
        }
        // Once sorted, the first entry is the minimum and the middle one the median, the upper of
        // the two middle ones for an even count. The chart must have at least one player note.
        margins.Sort();
        marginsAll.Sort();
        Console.WriteLine($"  player notes over backing (250-4000 Hz, first 50 ms): min {margins[0]:0.0} dB, median {margins[margins.Count / 2]:0.0} dB, " +
            $"{margins.Count(m => m < 6)} of {margins.Count} under 6 dB; over backing and opponent: min {marginsAll[0]:0.0} dB, {marginsAll.Count(m => m < 6)} under 6 dB; " +
            $"onsets in the full mix's band rising under 3 dB: {unheard}, under 6 dB: {unclear}");
        Console.WriteLine("  quietest player notes: " + string.Join(", ", worst.OrderBy(w => w.Margin).Take(8).Select(w => $"{w.Onset:0.00} s {w.Margin:0.0} dB")));
    }

    /// <summary>
    /// How far an onset rises out of the mix: the loudest 10 ms of the full mix's band in the 60 ms from it over
    /// the quietest 10 ms from 40 ms before to 10 ms after it (the gap or the lower level it rises out of), in dB.
    /// </summary>
    private static double Rise(float[] band, int at)
    {
        // 10 ms are 441 frames, and the windows move on by 220, about half their length, so a peak
        // or a gap that straddles two windows is still caught by one between them.
        int ten = Rate / 100;
        double loudest = double.MinValue, quietest = double.MaxValue;
        for (int from = at; from + ten <= at + 6 * ten; from += ten / 2) loudest = Math.Max(loudest, Program.Db(band, from, from + ten));
        for (int from = at - 4 * ten; from + ten <= at + ten; from += ten / 2) quietest = Math.Min(quietest, Program.Db(band, from, from + ten));
        return loudest - quietest;
    }

    /// <summary>
    /// Bars of the backing compared on a grid of 16 sixteenths × 12 bands (dB, floored 50 dB under the bar's peak);
    /// a bar within 2 dB RMS of an earlier bar is a near-identical copy.
    /// </summary>
    private void PrintBars()
    {
        float[] backing = Program.Mono(_stems.Backing);
        int barFrames = (int)Math.Round(_score.Tempo * 4 * Rate);
        // The division drops an unfinished bar at the end of the song.
        int bars = (int)(_score.DurationSeconds * Rate) / barFrames;
        double[] edges = [40, 80, 160, 250, 400, 630, 1000, 1600, 2500, 4000, 6300, 10000, 16000];
        // Thirteen edges give twelve bands: after Skip(1), hi is the upper edge of band b and
        // edges[b] the lower. Each band has its own pair of filters, built once, because a filter
        // carries its state from sample to sample.
        var bands = edges.Skip(1).Select((hi, b) => (Low: Biquad.HighPass(edges[b], 0.707), High: Biquad.LowPass(hi, 0.707))).ToArray();
        var grid = new double[bars][];
        int slot = barFrames / 16;
        var power = new double[bands.Length, bars * 16];
        for (int i = 0; i < bars * barFrames; i++)
        {
            int s = i / slot;
            // A slot is a sixteenth of a bar rounded down. At a tempo of 0.67 a bar has 118188
            // frames and 16 slots of 7386 cover 118176, so the last frames of the song would run
            // past the table.
            if (s >= bars * 16) break;
            for (int b = 0; b < bands.Length; b++)
            {
                // The filters must see the samples in order and without gaps, so the whole backing
                // goes through in one pass and the bars are cut out only by the slot index.
                double y = bands[b].High.Next(bands[b].Low.Next(backing[i]));
                power[b, s] += y * y;
            }
        }
        for (int bar = 0; bar < bars; bar++)
        {
            grid[bar] = new double[16 * bands.Length];
            for (int s = 0; s < 16; s++)
                for (int b = 0; b < bands.Length; b++)
                    grid[bar][s * bands.Length + b] = 10 * Math.Log10(power[b, bar * 16 + s] / slot + 1e-12);
            // The floor keeps inaudible differences out of the comparison: with a peak of -20 dB,
            // cells of -90 and -110 both become -70 and count as equal. The 1e-12 above keeps the
            // logarithm of a silent cell finite, at -120 dB.
            double peak = grid[bar].Max();
            for (int k = 0; k < grid[bar].Length; k++) grid[bar][k] = Math.Max(grid[bar][k], peak - 50);
        }
        // A bar counts once, however many earlier bars it matches, because the search stops at the
        // first. Four different bars played four times over give 12 copies in 16 bars, 75 %.
        int copies = 0;
        for (int bar = 1; bar < bars; bar++)
            for (int earlier = 0; earlier < bar; earlier++)
                if (Math.Sqrt(grid[bar].Zip(grid[earlier], (a, b) => (a - b) * (a - b)).Average()) <= 2)
                {
                    copies++;
                    break;
                }
        Console.WriteLine($"  backing bars: {copies} of {bars} near-identical to an earlier bar: {100.0 * copies / bars:0} % (at most 30)");
    }
}

/// <summary>
/// Measures the sound bank's clips by themselves: treble share, loudness of the level-1 opponent's
/// notes and the count-up tick. Rate has to match the rate the clips are rendered at.
/// </summary>
internal static class Clips
{
    private const int Rate = 44100;

    public static void Print(double playerNoteLufs)
    {
        Console.WriteLine("clips: energy above 16 kHz relative to the whole clip (at most -30 dB):");
        var worst = new List<(string, double)>();
        foreach (string name in SoundBank.Names)
            worst.Add((name, HighShare(SoundBank.Render(name).Samples)));
        Console.WriteLine("  " + string.Join(", ", worst.OrderByDescending(w => w.Item2).Select(w => $"{w.Item1} {w.Item2:0.0}")));
        string[] lanes = ["Sorvanta_Vocal_L", "Sorvanta_Vocal_D", "Sorvanta_Vocal_U", "Sorvanta_Vocal_R"];
        // The one onset is the lead before the note inside the clip, so the quiet start is not
        // measured and the figure compares with the player's notes, taken by the same method.
        double[] notes = [.. lanes.Select(n => SongReport.NoteLoudness(SoundBank.Render(n).Samples, [Effect.LaneNoteLead]))];
        Console.WriteLine($"level-1 opponent notes: {string.Join(", ", notes.Select(n => $"{n:0.0}"))} LUFS: spread {notes.Max() - notes.Min():0.0} LU (at most 1); " +
            $"player's notes {playerNoteLufs:0.0} LUFS: furthest {notes.Max(n => Math.Abs(n - playerNoteLufs)):0.0} LU away (at most 1)");
        PrintTick();
    }

    /// <summary>The count-up tick as the results screen plays it: its first 20 ms, restarted 150 times.</summary>
    private static void PrintTick()
    {
        float[] tick = SoundBank.Render("audio_Diem").Samples;
        // The period counts interleaved samples: 882 frames make 1764, and 150 of them 3 s of
        // sound. A tick shorter than the period is followed by silence.
        int period = (int)(0.02 * Rate) * 2;
        var roll = new float[period * 150];
        for (int i = 0; i < roll.Length; i++) roll[i] = i % period < tick.Length ? tick[i % period] : 0;
        double lufs = Loudness.Integrated(Loudness.Steps(roll, 2));
        float[] mono = Program.Mono(roll);
        // Two second-order filters in series with these Q values form a fourth-order Butterworth
        // low-pass, which gives a steeper edge at 1 kHz than one filter would.
        var lows = new[] { Biquad.LowPass(1000, 0.541), Biquad.LowPass(1000, 1.307) };
        double low = 0, all = 0;
        foreach (float x in mono)
        {
            double y = lows[1].Next(lows[0].Next(x));
            low += y * y;
            all += (double)x * x;
        }
        double music = Loudness.Integrated(Loudness.Steps(SoundBank.Render("MenuMusic").Samples, 2));
        Console.WriteLine($"count-up tick restarted every 20 ms: {lufs:0.0} LUFS (menu music {music:0.0}), {100 * low / all:0} % of its energy under 1 kHz, " +
            $"peak {tick.Max(Math.Abs):0.00}, last sample {Math.Abs(tick[^1]):0.000}, clip {tick.Length / 2.0 / Rate * 1000:0} ms");
    }

    /// <summary>Share of a clip's energy above 16 kHz, in dB: Hann-windowed 4096-point spectra, half overlapping.</summary>
    public static double HighShare(float[] stereo)
    {
        const int size = 4096;
        float[] mono = Program.Mono(stereo);
        var window = new double[size];
        // The window fades both ends of a block to zero, so that the cut edges do not spread
        // energy into the high bins being measured.
        for (int i = 0; i < size; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size);
        var spectrum = new System.Numerics.Complex[size];
        // A bin is 44100 / 4096 = 10.77 Hz wide, so 16 kHz falls at 1486.08, cut to bin 1486.
        int cut = (int)(16000.0 * size / Rate);
        double high = 0, all = 0;
        // The lower limit of 1 gives a clip shorter than half a block one spectrum too; frames
        // past the end are filled with zeros.
        for (int start = 0; start < Math.Max(1, mono.Length - size / 2); start += size / 2)
        {
            for (int i = 0; i < size; i++) spectrum[i] = start + i < mono.Length ? mono[start + i] * window[i] : 0;
            // The transform works in place, so the array is refilled completely for the next
            // block.
            VocalOnsets.Fft(spectrum);
            // Bin 0, the constant offset, is left out. The upper half of the spectrum mirrors the
            // lower for a real signal and would not change the ratio.
            for (int k = 1; k < size / 2; k++)
            {
                double p = spectrum[k].Real * spectrum[k].Real + spectrum[k].Imaginary * spectrum[k].Imaginary;
                all += p;
                if (k >= cut) high += p;
            }
        }
        // The lower limits avoid a division by zero and the logarithm of zero. A clip with nothing
        // above 16 kHz gives a large negative figure, a wholly silent one 0 dB.
        return 10 * Math.Log10(Math.Max(high, 1e-20) / Math.Max(all, 1e-20));
    }
}
