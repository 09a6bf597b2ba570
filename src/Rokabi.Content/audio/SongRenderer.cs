namespace Rokabi.Content.Audio;

/// <summary>A rendered song: the music and, when the score has sung lines, the vocal track of the same length.</summary>
internal sealed record SongAudio(Pcm Music, Pcm? Vocal);

/// <summary>A song's accompaniment and its two sides' lines, interleaved stereo of one length.</summary>
internal sealed record SongStems(float[] Backing, float[] Opponent, float[] Player);

/// <summary>Renders a score: accompaniment into the music mix, sung lines into the vocal mix.</summary>
internal static class SongRenderer
{
    private const double Ceiling = 0.88;
    private const double FadeSeconds = 0.25;

    public static SongAudio Render(Score score)
    {
        int frames = Grid.Samples(score.DurationSeconds + score.MixValue("tail", 0));
        int renderFrames = frames + (score.Loop ? Grid.Samples(3) : 0);
        var sounds = new Sounds(score);
        bool sung = sounds.Sings(Part.Side1) || sounds.Sings(Part.Side2);
        var music = new Bus(renderFrames);
        Bus? vocal = sung ? new Bus(renderFrames) : null;
        foreach (Event e in Arrangement.Expand(score))
            sounds.Play(e, e.Part is Part.Side1 or Part.Side2 && sounds.Sings(e.Part) ? vocal! : music);

        double echo = score.SixteenthSeconds * 3, reverb = score.MixValue("reverb", 0.3), room = score.MixValue("room", 0.5);
        music.Finish(echo, reverb, room);
        vocal?.Finish(echo, reverb, room);

        double gain = Math.Pow(10, score.MixValue("level", -16) / 20) / Math.Max(1e-9, Effects.Rms(music.Left, music.Right));
        Finalise(music, frames, score.Loop);
        if (vocal != null) Finalise(vocal, frames, score.Loop);
        Pcm[] clips = Effects.Limit(Ceiling, gain, frames, music, vocal);
        return new SongAudio(clips[0], vocal == null ? null : clips[1]);
    }

    /// <summary>
    /// The song split into the accompaniment and each side's line, every stem with its effects, at the level
    /// the full song is scaled to and before the limiter: what the mix measurements compare.
    /// </summary>
    public static SongStems RenderStems(Score score)
    {
        int frames = Grid.Samples(score.DurationSeconds + score.MixValue("tail", 0));
        var sounds = new Sounds(score);
        Bus[] stems = [new Bus(frames), new Bus(frames), new Bus(frames)];
        foreach (Event e in Arrangement.Expand(score))
            sounds.Play(e, stems[e.Part switch { Part.Side1 => 1, Part.Side2 => 2, _ => 0 }]);
        double echo = score.SixteenthSeconds * 3, reverb = score.MixValue("reverb", 0.3), room = score.MixValue("room", 0.5);
        foreach (Bus stem in stems) stem.Finish(echo, reverb, room);
        var music = new List<float[]> { stems[0].Left, stems[0].Right };
        foreach (Part side in new[] { Part.Side1, Part.Side2 })
            if (!sounds.Sings(side)) music.AddRange([stems[side == Part.Side1 ? 1 : 2].Left, stems[side == Part.Side1 ? 1 : 2].Right]);
        double sum = 0;
        for (int f = 0; f < frames; f++)
        {
            double l = 0, r = 0;
            for (int k = 0; k < music.Count; k += 2) { l += music[k][f]; r += music[k + 1][f]; }
            sum += l * l + r * r;
        }
        float gain = (float)(Math.Pow(10, score.MixValue("level", -16) / 20) / Math.Max(1e-9, Math.Sqrt(sum / (2.0 * frames))));
        float[] Scaled(Bus bus)
        {
            float[] stereo = bus.Interleaved(frames);
            for (int i = 0; i < stereo.Length; i++) stereo[i] *= gain;
            return stereo;
        }
        return new SongStems(Scaled(stems[0]), Scaled(stems[1]), Scaled(stems[2]));
    }

    /// <summary>One part rendered alone, dry and in mono: what the sync check listens to.</summary>
    public static float[] RenderPart(Score score, Part part)
    {
        var bus = new Bus(Grid.Samples(score.DurationSeconds));
        var sounds = new Sounds(score);
        foreach (Event e in Arrangement.Expand(score).Where(e => e.Part == part))
            sounds.Play(e, bus);
        var mono = new float[bus.Frames];
        for (int i = 0; i < mono.Length; i++) mono[i] = bus.Left[i] + bus.Right[i];
        return mono;
    }

    /// <summary>Ends the mix at its length: a loop folds its overhang back onto its start, anything else fades its last moment.</summary>
    private static void Finalise(Bus bus, int frames, bool loop)
    {
        foreach (float[] channel in new[] { bus.Left, bus.Right })
        {
            if (loop)
                for (int i = frames; i < channel.Length; i++) channel[i - frames] += channel[i];
            else
            {
                int fade = Math.Min(frames, Grid.Samples(FadeSeconds));
                for (int f = 0; f < fade; f++) channel[frames - 1 - f] *= (float)f / fade;
            }
        }
    }

    /// <summary>The sounds a score names, and how each part's events are played on them.</summary>
    private sealed class Sounds(Score score)
    {
        private readonly Dictionary<string, Instrument> _instruments = [];
        private readonly Dictionary<Part, (int EndStep, double Midi)> _previous = [];
        private readonly Dictionary<(Part, double, int), Sound> _rendered = [];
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
                        Effects.DcBlock(sound);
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
                _rendered[key] = sound = render();
            return sound;
        }

        private void PlayInstrument(string name, Event e, Bus bus, int start, double held, double level)
        {
            Instrument instrument = Instrument(name);
            // A pad plays its chord's three tones as one sound; pads are slow, so lengths within a quarter second
            // share one rendering.
            bool pad = e.Part == Part.Pad;
            if (pad) held = Math.Round(held * 4) / 4;
            double[] pitches = pad ? [.. new[] { 1, 3, 5 }.Select(d => (double)Arrangement.Voice(e.Chord.Tone(d), Arrangement.PadFloor))] : [e.Midi];
            double key = pad ? e.Chord.Root + (e.Chord.Minor ? 12 : 0) : e.Midi;
            Sound note = Cached((e.Part, key, Grid.Samples(held)), () =>
            {
                var sound = new float[Grid.Samples(instrument.Amp.Length(held))];
                instrument.Render(sound, 0, held, pitches, 1, (uint)(key * 31 + 7));
                Effects.DcBlock(sound);
                return new Sound(sound);
            });
            bus.Add(note, start, level * e.Velocity, instrument.Pan, instrument.Reverb, instrument.Echo);
        }

        private void PlaySide(Event e, Bus bus, int start, double duration, double level)
        {
            string[] sound = SideSound(e.Part).Split(' ');
            // A short gap before the next syllable keeps every onset distinct.
            double held = duration - Math.Min(0.06, duration * 0.3);
            if (sound[0] == "lead")
                PlayInstrument(score.Sounds["lead"], e, bus, start, held, level);
            if (sound[0] != "vocal") return;
            Singer singer = Singer.Named(sound[1]);
            string key = e.Part == Part.Side1 ? "side1" : "side2";
            string[] syllables = score.Syllables.GetValueOrDefault(key, ["a"]);
            double from = _previous.TryGetValue(e.Part, out var previous) && e.Step - previous.EndStep <= 3 ? previous.Midi : e.Midi;
            _previous[e.Part] = (e.EndStep, e.Midi);
            int length = Grid.Samples(held + 0.05);
            var sung = new float[length];
            singer.Sing(sung, 0, held, e.Midi, from, syllables[e.Index % syllables.Length], (uint)(e.Index * 104729 + 17));
            bus.Add(new Sound(sung), start, level * singer.Gain, singer.Pan, singer.Reverb, singer.Echo);
        }
    }
}
