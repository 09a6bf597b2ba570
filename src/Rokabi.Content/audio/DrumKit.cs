/*
 * Adds synthesized drum hits to a mono buffer, using a kit chosen by name. Named supplies the
 * kit's parameters, and Hit builds its oscillators, noise and filters afresh on every call, so
 * hits share only the buffer they add to. Decay sets both how fast a hit fades and, through
 * Length, where it stops. Hit applies neither Pan nor Reverb; these are per-drum values for the
 * caller's mix and are the same for every kit.
 */
using System.Runtime.CompilerServices;

namespace Rokabi.Content.Audio;

internal enum Drum { Kick, Snare, Hat, OpenHat, Clap }

/// <summary>Synthesized drums: a swept sine kick, a tone-and-noise snare, high-passed noise hats.</summary>
internal sealed record DrumKit(double KickFrom, double KickTo, double KickDecay, double SnareHz, double SnareDecay, double HatCutoff, double Tone, double Gain)
{
    public static double Pan(Drum drum) => drum switch { Drum.Hat => 0.3, Drum.OpenHat => 0.3, Drum.Clap => -0.15, _ => 0 };

    public static double Reverb(Drum drum) => drum switch { Drum.Snare or Drum.Clap => 0.25, Drum.Kick => 0.03, _ => 0.1 };

    /// <summary>
    /// Time constant in seconds. Length spans six of them, where the envelope is near e^-6, about
    /// 0.0025: a Hat gives 0.035 * 6 = 0.21 s, or 9261 samples.
    /// </summary>
    private double Decay(Drum drum) => drum switch
    {
        Drum.Kick => KickDecay,
        Drum.Snare => SnareDecay,
        Drum.Hat => 0.035,
        Drum.OpenHat => 0.22,
        _ => 0.12,
    };

    /// <summary>Samples a hit lasts until it has decayed below hearing.</summary>
    public int Length(Drum drum) => Grid.Samples(Decay(drum) * 6);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Hit(float[] buffer, int start, Drum drum, float velocity, uint seed)
    {
        double decay = Decay(drum);
        // Cuts the hit at the buffer's end; a start at or past the end leaves no samples and the
        // loop is skipped.
        int length = Math.Min(Length(drum), buffer.Length - start);
        var noise = new Noise(seed);
        var high = new Svf();
        high.Set(drum is Drum.Hat or Drum.OpenHat ? HatCutoff : 1800, 0.2);
        var band = new Svf();
        band.Set(1200, 0.5);
        // Two low-pass stages (24 dB an octave) keep the noise's top well under the highest octave.
        var tone = new Svf();
        tone.Set(Tone, 0);
        var toneAgain = new Svf();
        toneAgain.Set(Tone, 0);
        // Exponential decays run as per-sample products; sines as rotating phasors.
        float env = 0, envFall = (float)Math.Exp(-1.0 / (decay * Grid.SampleRate));
        float attack = 1f / Grid.Samples(0.001);
        float click = 0.3f, clickFall = (float)Math.Exp(-1.0 / (0.003 * Grid.SampleRate));
        float body = 0.45f, bodyFall = (float)Math.Exp(-1.0 / (0.05 * Grid.SampleRate));
        double sweep = KickFrom - KickTo, sweepFall = Math.Exp(-1.0 / (0.03 * Grid.SampleRate));
        double phase = 0;
        float snareStep = (float)(2 * Math.PI * SnareHz / Grid.SampleRate), snareRe = 1, snareIm = 0;
        float cosStep = MathF.Cos(snareStep), sinStep = MathF.Sin(snareStep);
        for (int i = 0; i < length; i++)
        {
            // The attack is 44 samples: env climbs as i/44, is set to 1 at i = 44, then shrinks by
            // envFall per sample.
            env = i < 1 / attack ? i * attack : (i == (int)(1 / attack) ? 1 : env * envFall);
            float value;
            switch (drum)
            {
                case Drum.Kick:
                    // Phase counts cycles. For "pop" the pitch starts at 160 Hz and after 30 ms is
                    // near 52 + 108 / e, about 92 Hz.
                    phase += (KickTo + sweep) / Grid.SampleRate;
                    sweep *= sweepFall;
                    if (phase >= 1) phase -= 1;
                    // The click bypasses env, so it sounds from the first sample while the sine is
                    // still ramping up.
                    value = Osc.Sine(phase) * env + click * noise.Next();
                    click *= clickFall;
                    break;
                case Drum.Snare:
                    // Held in a local because the next line still needs the old snareRe;
                    // overwriting it early would distort the rotation.
                    float re = snareRe * cosStep - snareIm * sinStep;
                    snareIm = snareRe * sinStep + snareIm * cosStep;
                    snareRe = re;
                    value = body * snareIm + 0.7f * high.High(noise.Next()) * env;
                    body *= bodyFall;
                    break;
                case Drum.Clap:
                    double t = (double)i / Grid.SampleRate;
                    // Swings between 1 and 0.2 every 10 ms, and is back at 1 at 30 ms, so the
                    // switch to a constant makes no jump.
                    float bursts = t < 0.03 ? 0.6f + 0.4f * MathF.Cos((float)(2 * Math.PI * t / 0.01)) : 1;
                    band.Process(noise.Next(), out float clap);
                    value = 1.6f * clap * env * bursts;
                    break;
                default:
                    value = 0.5f * high.High(noise.Next()) * env;
                    break;
            }
            buffer[start + i] += toneAgain.Low(tone.Low(value)) * velocity * (float)Gain;
        }
    }

    public static DrumKit Named(string name) => name switch
    {
        "pop" => new(160, 52, 0.16, 190, 0.12, 7000, 12000, 0.55),
        "punch" => new(190, 48, 0.2, 210, 0.14, 8000, 14000, 0.6),
        "deep" => new(120, 40, 0.3, 160, 0.18, 4500, 6500, 0.6),
        _ => throw new ArgumentException($"Unknown drum kit '{name}'", nameof(name)),
    };
}
