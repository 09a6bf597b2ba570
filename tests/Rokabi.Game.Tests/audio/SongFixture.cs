using Rokabi.Content.Audio;
using Rokabi.Engine;

namespace Rokabi.Game.Tests.Audio;

/// <summary>The three songs and their sung or played lines, rendered once for all song tests.</summary>
public sealed class SongFixture
{
    internal static readonly (string Music, string? Vocal)[] Clips = [("HUONGDAN", null), ("PRAV", "PRAV_Vocal"), ("Level3_Music", "Level3_MusicVocal_1")];

    internal AudioData[] Music { get; }
    internal AudioData?[] Vocal { get; }

    public SongFixture()
    {
        Music = new AudioData[3];
        Vocal = new AudioData?[3];
        for (int level = 0; level < 3; level++)
        {
            Music[level] = SoundBank.Render(Clips[level].Music);
            Vocal[level] = Clips[level].Vocal is { } vocal ? SoundBank.Render(vocal) : null;
        }
    }
}
