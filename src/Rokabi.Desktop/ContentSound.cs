using Rokabi.Engine;

namespace Rokabi.Desktop;

/// <summary>Where the host gets sound: the content's sound bank, by asset name.</summary>
internal static class ContentSound
{
    private static readonly AudioData Silence = new(44100, 2, new float[4410 * 2]);

    /// <summary>The clip or song of that name, or null when the content has none.</summary>
    // The content's sound bank is not in yet: this is the one line to point at it.
    public static AudioData? Render(string name) => null;

    /// <summary>For the scenes: a name without sound plays a tenth of a second of silence.</summary>
    public static AudioData RenderOrSilence(string name) => Render(name) ?? Silence;
}
