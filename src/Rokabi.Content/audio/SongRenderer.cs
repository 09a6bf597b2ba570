using System.Runtime.CompilerServices;
using Rokabi.Engine;

namespace Rokabi.Content.Audio;

/// <summary>A rendered song: the music and, when the score has sung lines, the vocal track of the same length.</summary>
internal sealed record SongAudio(AudioData Music, AudioData? Vocal);

/// <summary>A song's accompaniment and its two sides' lines, interleaved stereo of one length.</summary>
internal sealed record SongStems(float[] Backing, float[] Opponent, float[] Player);

/// <summary>
/// Renders a score block by block: accompaniment into the music mix, sung lines into the vocal mix. Nothing
/// holds a whole song but the sink, so the song cache's render child stays small.
/// </summary>
internal static class SongRenderer
{
    private const double Ceiling = 0.88;
    private const double FadeSeconds = 0.25;
    private const int BlockFrames = 8192;

    /// <summary>Frames of the finished song.</summary>
    public static int Frames(Score score) => Grid.Samples(score.DurationSeconds + score.MixValue("tail", 0));

    /// <summary>Whether the song has a vocal track (a side sung rather than played or left to clips).</summary>
    public static bool HasVocal(Score score) => Sung(new Sounds(score));

    private static bool Sung(Sounds sounds) => sounds.Sings(Part.Side1) || sounds.Sings(Part.Side2);

    /// <summary>
    /// The gain that brings the music alone, over <paramref name="frames"/>, to the score's level. An imported song
    /// may be little more than its sung line, so there the whole mix is measured and brought 5 dB higher instead:
    /// as loud as a level sounds.
    /// </summary>
    private static double Gain(Score score, Sounds sounds, int frames, Action<double>? progress = null)
    {
        bool whole = score.Timed != null;
        double level = score.MixValue("level", -16) + (whole ? 5 : 0);
        return Math.Pow(10, level / 20) / Math.Max(1e-9, MusicRms(score, sounds, frames, whole, progress));
    }

    public static SongAudio Render(Score score)
    {
        var collected = new Collector(Frames(score), HasVocal(score));
        Render(score, collected);
        return new SongAudio(new AudioData(Grid.SampleRate, 2, collected.Music), collected.Vocal is { } vocal ? new AudioData(Grid.SampleRate, 2, vocal) : null);
    }

    /// <summary>
    /// Renders the song into <paramref name="sink"/>. A first pass through the music finds the gain that brings it
    /// to the score's level; the second renders music and vocal through the limiter. A loop folds its overhang
    /// (reverb tails) back onto its start, so it is rendered whole first; loops are short.
    /// </summary>
    public static void Render(Score score, ISongSink sink, Action<double>? progress = null)
    {
        int frames = Frames(score);
        int renderFrames = frames + (score.Loop ? Grid.Samples(3) : 0);
        var sounds = new Sounds(score);
        bool sung = Sung(sounds);
        // The first pass (the music alone) takes about two fifths of the time.
        var limiter = new Limiter(Ceiling, Gain(score, sounds, renderFrames, done => progress?.Invoke(0.4 * done)), sung, sink);
        var mix = new Mixdown(score, sounds, withVocal: sung);
        if (score.Loop)
        {
            var whole = new Block(renderFrames);
            mix.Next(whole);
            whole.FoldOnto(frames);
            whole.PushTo(limiter, frames);
        }
        else
        {
            var block = new Block(BlockFrames);
            int fade = Math.Min(frames, Grid.Samples(FadeSeconds));
            for (int at = 0; at < frames; at += BlockFrames)
            {
                int length = Math.Min(BlockFrames, frames - at);
                mix.Next(block, length);
                block.FadeOut(at, length, frames, fade);
                block.PushTo(limiter, length);
                progress?.Invoke(0.4 + 0.6 * (at + length) / frames);
            }
        }
        limiter.Flush();
    }

    /// <summary>RMS of the music alone (both channels), over everything rendered.</summary>
    private static double MusicRms(Score score, Sounds sounds, int frames, bool withVocal, Action<double>? progress)
    {
        var mix = new Mixdown(score, sounds, withVocal);
        var block = new Block(BlockFrames);
        double sum = 0;
        for (int at = 0; at < frames; at += BlockFrames)
        {
            int length = Math.Min(BlockFrames, frames - at);
            mix.Next(block, length);
            if (withVocal)
            {
                SampleOps.AddScaled(block.MusicLeft.AsSpan(0, length), block.VocalLeft.AsSpan(0, length), 1);
                SampleOps.AddScaled(block.MusicRight.AsSpan(0, length), block.VocalRight.AsSpan(0, length), 1);
            }
            sum += SampleOps.SumOfSquares(block.MusicLeft.AsSpan(0, length)) + SampleOps.SumOfSquares(block.MusicRight.AsSpan(0, length));
            progress?.Invoke((double)(at + length) / frames);
        }
        return Math.Sqrt(sum / Math.Max(1, 2L * frames));
    }

    /// <summary>
    /// The song split into the accompaniment and each side's line, every stem with its effects, at the level
    /// the full song is scaled to and before the limiter: what the mix measurements compare.
    /// </summary>
    public static SongStems RenderStems(Score score)
    {
        int frames = Frames(score);
        var sounds = new Sounds(score);
        double gain = Gain(score, sounds, frames);
        var mix = new Mixdown(score, sounds, withVocal: true);
        var block = new Block(frames);
        mix.Next(block, frames, stems: true);
        float[] Stereo(float[] left, float[] right)
        {
            var stereo = new float[2 * frames];
            for (int f = 0; f < frames; f++)
            {
                stereo[2 * f] = (float)(left[f] * gain);
                stereo[2 * f + 1] = (float)(right[f] * gain);
            }
            return stereo;
        }
        return new SongStems(Stereo(block.MusicLeft, block.MusicRight), Stereo(block.OpponentLeft, block.OpponentRight), Stereo(block.VocalLeft, block.VocalRight));
    }

    /// <summary>One part rendered alone, dry and in mono: what the sync check listens to.</summary>
    public static float[] RenderPart(Score score, Part part)
    {
        int frames = Grid.Samples(score.DurationSeconds);
        var bus = new Bus();
        var sounds = new Sounds(score);
        foreach (Event e in Arrangement.Expand(score).Where(e => e.Part == part))
            sounds.Play(e, bus);
        var (left, right) = bus.Render(frames);
        var mono = new float[frames];
        for (int i = 0; i < mono.Length; i++) mono[i] = left[i] + right[i];
        return mono;
    }

    /// <summary>Frames of the music, the vocal and (for the stems) the opponent's line, one channel per array.</summary>
    private sealed class Block(int frames)
    {
        public float[] MusicLeft { get; } = new float[frames];
        public float[] MusicRight { get; } = new float[frames];
        public float[] VocalLeft { get; } = new float[frames];
        public float[] VocalRight { get; } = new float[frames];
        public float[] OpponentLeft { get; } = new float[frames];
        public float[] OpponentRight { get; } = new float[frames];

        public int Frames => frames;

        private IEnumerable<float[]> Tracks => [MusicLeft, MusicRight, VocalLeft, VocalRight];

        /// <summary>Adds everything after <paramref name="length"/> back onto the start.</summary>
        public void FoldOnto(int length)
        {
            foreach (float[] channel in Tracks)
                for (int i = length; i < channel.Length; i++) channel[i - length] += channel[i];
        }

        /// <summary>Fades the song's last <paramref name="fade"/> frames, for a block starting at frame <paramref name="at"/>.</summary>
        public void FadeOut(int at, int length, int songFrames, int fade)
        {
            foreach (float[] channel in Tracks)
                for (int i = Math.Max(0, songFrames - fade - at); i < length; i++)
                    channel[i] *= (float)(songFrames - 1 - (at + i)) / fade;
        }

        public void PushTo(Limiter limiter, int length) =>
            limiter.Push(MusicLeft.AsSpan(0, length), MusicRight.AsSpan(0, length), VocalLeft.AsSpan(0, length), VocalRight.AsSpan(0, length));
    }

    /// <summary>
    /// The song's events played onto its buses as the render moves on: the accompaniment, and each side's line
    /// (sung into the vocal, or played into the music).
    /// </summary>
    private sealed class Mixdown
    {
        private readonly Sounds _sounds;
        private readonly List<Event> _events;
        private readonly Bus _backing, _side1, _side2;
        private readonly Ducker _ducker;
        private readonly bool _withVocal;
        private int _next, _position;

        public Mixdown(Score score, Sounds sounds, bool withVocal)
        {
            _sounds = sounds;
            _withVocal = withVocal;
            var events = Arrangement.Expand(score);
            _events = [.. events.Where(e => withVocal || e.Part is not (Part.Side1 or Part.Side2) || !sounds.Sings(e.Part))];
            double echo = score.SixteenthSeconds * 3, reverb = score.MixValue("reverb", 0.3), room = score.MixValue("room", 0.5);
            _backing = new Bus(echo, reverb, room);
            _side1 = new Bus(echo, reverb, room);
            _side2 = new Bus(echo, reverb, room);
            _ducker = new Ducker(score, events);
        }

        /// <summary>
        /// Renders the next <paramref name="length"/> frames into the block: the music (accompaniment and played
        /// sides) and the vocal; with <paramref name="stems"/> the accompaniment, the opponent's and the player's
        /// lines apart instead.
        /// </summary>
        public void Next(Block block, int length = -1, bool stems = false)
        {
            if (length < 0) length = block.Frames;
            int end = _position + length;
            for (; _next < _events.Count && _events[_next].Step * Grid.SamplesPerStep < end; _next++)
            {
                Event e = _events[_next];
                _sounds.Play(e, e.Part switch { Part.Side1 => _side1, Part.Side2 => _side2, _ => _backing });
            }
            _backing.Render(block.MusicLeft.AsSpan(0, length), block.MusicRight.AsSpan(0, length));
            _ducker.Process(block.MusicLeft.AsSpan(0, length), block.MusicRight.AsSpan(0, length), _position);
            Span<float> oppLeft = block.OpponentLeft.AsSpan(0, length), oppRight = block.OpponentRight.AsSpan(0, length);
            Span<float> vocLeft = block.VocalLeft.AsSpan(0, length), vocRight = block.VocalRight.AsSpan(0, length);
            RenderSide(Part.Side1, _side1, oppLeft, oppRight);
            RenderSide(Part.Side2, _side2, vocLeft, vocRight);
            if (!stems)
            {
                // Played sides join the music; sung ones meet in the vocal.
                if (!_sounds.Sings(Part.Side2)) MoveInto(vocLeft, vocRight, block.MusicLeft.AsSpan(0, length), block.MusicRight.AsSpan(0, length));
                if (_sounds.Sings(Part.Side1)) MoveInto(oppLeft, oppRight, vocLeft, vocRight);
                else MoveInto(oppLeft, oppRight, block.MusicLeft.AsSpan(0, length), block.MusicRight.AsSpan(0, length));
            }
            _position = end;
        }

        /// <summary>A sung side is left silent (and costs nothing) when the vocal is not wanted.</summary>
        private void RenderSide(Part side, Bus bus, Span<float> left, Span<float> right)
        {
            if (_withVocal || !_sounds.Sings(side)) bus.Render(left, right);
            else
            {
                left.Clear();
                right.Clear();
            }
        }

        private static void MoveInto(Span<float> left, Span<float> right, Span<float> targetLeft, Span<float> targetRight)
        {
            SampleOps.AddScaled(targetLeft, left, 1);
            SampleOps.AddScaled(targetRight, right, 1);
            left.Clear();
            right.Clear();
        }
    }

    /// <summary>
    /// Makes room for the lines: the accompaniment is split three ways (Linkwitz-Riley crossovers at 150 Hz and
    /// 6 kHz, whose bands add back up to the whole) and around each note its middle band, where a voice carries,
    /// dips by the score's <c>duck</c> decibels for the player's notes and half that for the opponent's: from 5 ms
    /// before the onset, held 80 ms, back over 120 ms.
    /// </summary>
    private sealed class Ducker
    {
        private static readonly int Lead = Grid.Samples(0.005), Hold = Grid.Samples(0.08), Back = Grid.Samples(0.12);
        private readonly (int Frame, float Cut)[] _notes;
        private readonly Crossover _left = new(), _right = new();
        private float[] _depth = [];
        private int _first;

        public Ducker(Score score, IEnumerable<Event> events)
        {
            double depth = score.MixValue("duck", 0);
            float Cut(double db) => (float)(1 - Math.Pow(10, -db / 20));
            _notes = depth <= 0 ? [] : [.. events.Where(e => e.Part is Part.Side1 or Part.Side2)
                .Select(e => (e.Step * Grid.SamplesPerStep, Cut(e.Part == Part.Side2 ? depth : depth / 2)))];
        }

        public void Process(Span<float> left, Span<float> right, int position)
        {
            if (_notes.Length == 0) return;
            if (_depth.Length < left.Length) _depth = new float[left.Length];
            Span<float> depth = _depth.AsSpan(0, left.Length);
            depth.Clear();
            while (_first < _notes.Length && _notes[_first].Frame + Hold + Back < position) _first++;
            for (int n = _first; n < _notes.Length && _notes[n].Frame - Lead < position + left.Length; n++)
            {
                var (onset, cut) = _notes[n];
                for (int i = Math.Max(0, onset - Lead - position); i < Math.Min(left.Length, onset + Hold + Back - position); i++)
                {
                    int t = position + i - onset;
                    float amount = t < 0 ? 1 + (float)t / Lead : t < Hold ? 1 : 1 - (float)(t - Hold) / Back;
                    depth[i] = Math.Max(depth[i], amount * cut);
                }
            }
            _left.Process(left, depth);
            _right.Process(right, depth);
        }

        /// <summary>
        /// One channel's three-way split: at each crossover one Butterworth section splits the signal and a second
        /// squares each side (fourth-order Linkwitz-Riley). It runs all along, so nothing restarts at a dip.
        /// </summary>
        private sealed class Crossover
        {
            private const double Butterworth = 1 - 0.5 * 1.41421356; // resonance giving Q = 1/√2
            private Svf _lowSplit = Section(150), _lowLow = Section(150), _lowHigh = Section(150);
            private Svf _highSplit = Section(6000), _highLow = Section(6000), _highHigh = Section(6000);

            private static Svf Section(double hz)
            {
                var svf = new Svf();
                svf.Set(hz, Butterworth);
                return svf;
            }

            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            public void Process(Span<float> channel, ReadOnlySpan<float> depth)
            {
                for (int i = 0; i < channel.Length; i++)
                {
                    _lowSplit.Split(channel[i], out float low, out float rest);
                    low = _lowLow.Low(low);
                    rest = _lowHigh.High(rest);
                    _highSplit.Split(rest, out float mid, out float high);
                    mid = _highLow.Low(mid);
                    high = _highHigh.High(high);
                    channel[i] = low + high + (1 - depth[i]) * mid;
                }
            }
        }
    }

    /// <summary>Keeps the whole song in memory: the in-game render and the tests.</summary>
    private sealed class Collector(int frames, bool withVocal) : ISongSink
    {
        private int _written;
        public float[] Music { get; } = new float[2 * frames];
        public float[]? Vocal { get; } = withVocal ? new float[2 * frames] : null;

        public void Write(ReadOnlySpan<float> music, ReadOnlySpan<float> vocal)
        {
            music.CopyTo(Music.AsSpan(_written));
            if (Vocal != null) vocal.CopyTo(Vocal.AsSpan(_written));
            _written += music.Length;
        }
    }

    /// <summary>The sounds a score names, and how each part's events are played on them.</summary>
    private sealed class Sounds(Score score)
    {
        private readonly Dictionary<string, Instrument> _instruments = [];
        private readonly Dictionary<Part, (int EndStep, double Midi)> _previous = [];
        private readonly Dictionary<(Part, double, int), Sound> _rendered = [];
        private const long RenderedBudget = 16_000_000;
        private long _renderedSamples;
        private readonly DrumKit? _kit = score.Sounds.TryGetValue("kit", out string? kit) ? DrumKit.Named(kit) : null;

        /// <summary>Whether a side's line is sung (into the vocal mix) rather than played or left to clips.</summary>
        public bool Sings(Part side) => SideSound(side).StartsWith("vocal ", StringComparison.Ordinal);

        private string SideSound(Part side) => score.Sounds.GetValueOrDefault(side == Part.Side1 ? "side1" : "side2", "none");

        private Instrument Instrument(string name)
        {
            if (!_instruments.TryGetValue(name, out Instrument? instrument))
                _instruments[name] = instrument = Audio.Instrument.Named(name);
            return instrument;
        }

        public void Play(Event e, Bus bus)
        {
            int start = e.Step * Grid.SamplesPerStep;
            double held = (e.EndStep - e.Step) / (double)Grid.StepsPerSecond;
            double level = score.MixValue(e.Part.ToString().ToLowerInvariant(), 1);
            switch (e.Part)
            {
                case Part.Drums:
                    if (_kit == null) return;
                    var drum = (Drum)(int)e.Midi;
                    // Four takes of each drum, used in turn, keep repeated hits from sounding identical.
                    int take = e.Index % 4;
                    Sound hit = Cached((e.Part, e.Midi, take), () =>
                    {
                        var sound = new float[_kit.Length(drum)];
                        _kit.Hit(sound, 0, drum, 1, (uint)(take * 7919 + (int)drum + 1));
                        SampleOps.DcBlock(sound);
                        return new Sound(sound);
                    });
                    bus.Add(hit, start, level * e.Velocity, DrumKit.Pan(drum), DrumKit.Reverb(drum), 0);
                    return;
                case Part.Side1 or Part.Side2:
                    PlaySide(e, bus, start, held, level);
                    return;
                default:
                    PlayInstrument(score.Sounds[e.Part.ToString().ToLowerInvariant()], e, bus, start, held * 0.92, level);
                    return;
            }
        }

        /// <summary>Songs repeat their notes, so each distinct note is rendered once (and cleared of DC once).</summary>
        private Sound Cached((Part, double, int) key, Func<Sound> render)
        {
            if (!_rendered.TryGetValue(key, out Sound? sound))
            {
                sound = render();
                // An imported song can hold thousands of distinct notes: the kept ones are let go past a budget,
                // so the render's memory stays bounded.
                if (_renderedSamples + sound.Samples.Length > RenderedBudget)
                {
                    _rendered.Clear();
                    _renderedSamples = 0;
                }
                _rendered[key] = sound;
                _renderedSamples += sound.Samples.Length;
            }
            return sound;
        }

        private void PlayInstrument(string name, Event e, Bus bus, int start, double held, double level, double wet = 1)
        {
            Instrument instrument = Instrument(name);
            // A pad plays its chord's three tones as one sound; pads are slow, so lengths within a quarter second
            // share one rendering. An imported song's notes (a pad's too) are single pitches of any length: lengths
            // within an eighth of a second share one.
            bool pad = e.Part == Part.Pad && score.Timed == null;
            if (pad) held = Math.Round(held * 4) / 4;
            else if (score.Timed != null) held = Math.Max(0.0625, Math.Round(held * 8) / 8);
            // A pad's event carries the floor its chord is voiced above.
            double[] pitches = pad ? [.. new[] { 1, 3, 5 }.Select(d => (double)Arrangement.Voice(e.Chord.Tone(d), (int)e.Midi))] : [e.Midi];
            double key = pad ? e.Chord.Root + (e.Chord.Minor ? 12 : 0) + 24 * e.Midi : e.Midi;
            Sound note = Cached((e.Part, key, Grid.Samples(held)), () =>
            {
                var sound = new float[Grid.Samples(instrument.Amp.Length(held))];
                instrument.Render(sound, 0, held, pitches, 1, (uint)(key * 31 + 7));
                SampleOps.DcBlock(sound);
                return new Sound(sound);
            });
            bus.Add(note, start, level * e.Velocity, instrument.Pan, instrument.Reverb * wet, instrument.Echo * wet);
        }

        private void PlaySide(Event e, Bus bus, int start, double duration, double level)
        {
            string[] sound = SideSound(e.Part).Split(' ');
            // A side's reverb and echo sends are scaled by the score's wet1 / wet2, so tails do not mask the next note.
            double wet = score.MixValue(e.Part == Part.Side1 ? "wet1" : "wet2", 1);
            // A short gap before the next syllable keeps every onset distinct.
            double held = duration - Math.Min(0.06, duration * 0.3);
            if (sound[0] == "lead")
                PlayInstrument(score.Sounds["lead"], e, bus, start, held, level, wet);
            if (sound[0] != "vocal") return;
            Singer singer = Singer.Named(sound[1]);
            string key = e.Part == Part.Side1 ? "side1" : "side2";
            string[] syllables = score.Syllables.GetValueOrDefault(key, ["a"]);
            double from = _previous.TryGetValue(e.Part, out var previous) && e.Step - previous.EndStep <= 3 ? previous.Midi : e.Midi;
            _previous[e.Part] = (e.EndStep, e.Midi);
            int length = Grid.Samples(held + 0.05);
            var sung = new float[length];
            singer.Sing(sung, 0, held, e.Midi, from, syllables[e.Index % syllables.Length], (uint)(e.Index * 104729 + 17));
            bus.Add(new Sound(sung), start, level * e.Velocity * singer.Gain, singer.Pan, singer.Reverb * wet, singer.Echo * wet);
        }
    }
}
