using Rokabi.Content.Audio;
using Rokabi.Engine;

namespace Rokabi.Desktop;

/// <summary>Where the host gets sound: the content's sound bank, by asset name.</summary>
internal static class ContentSound
{
    private static readonly AudioData Silence = new(44100, 2, new float[4410 * 2]);
    private static readonly HashSet<string> Names = new(SoundBank.Names, StringComparer.Ordinal);

    public static bool Has(string name) => Names.Contains(name);

    /// <summary>The sounds rendered from a score (songs and vocal tracks), and the short clips.</summary>
    public static IEnumerable<string> Songs => SoundBank.Names.Where(SoundBank.IsSong);
    public static IEnumerable<string> Clips => SoundBank.Names.Where(name => !SoundBank.IsSong(name));

    /// <summary>The clip or song of that name, or null when the content has none.</summary>
    public static AudioData? Render(string name)
    {
        return Names.Contains(name) ? SoundBank.Render(name) : null;
    }

    /// <summary>For the scenes: a name without sound plays a tenth of a second of silence.</summary>
    public static AudioData RenderOrSilence(string name) => Render(name) ?? Silence;

    /// <summary>Writes sound as a 16-bit PCM WAV, in the content's own format.</summary>
    public static void WriteWav(AudioData data, Stream output) => Wav.Write(data, output);

    /// <summary>
    /// Writes the clip or song of that name as a 16-bit PCM WAV, a song streamed as it is rendered (the render
    /// child's way, in little memory); returns its length in seconds.
    /// </summary>
    public static double WriteWav(string name, Stream output) => SoundBank.WriteWav(name, output);

    /// <summary>Bytes of that WAV: a 44-byte header and two bytes per sample.</summary>
    public static long WavSize(AudioData data) => 44 + data.Samples.LongLength * 2;
}
