using Rokabi.Engine;

namespace Rokabi.Content;

/// <summary>
/// Where each character's pictures stand: the bottom centre of the frame its poses were drawn in (in the art's own
/// coordinates), whatever box each picture is cropped to.
/// </summary>
public static class CharacterArt
{
    private static readonly Dictionary<string, (float X, float Y)> Feet = new(StringComparer.Ordinal)
    {
        ["VS"] = (280, 640), ["Sorvanta"] = (180, 420), ["Dravo"] = (250, 480), ["Kelvarin"] = (250, 480),
    };

    /// <summary>A pose picture ("VS_Idle", "Dravo_Left", ...) standing on its character's feet.</summary>
    public static Sprite Standing(Assets assets, string picture)
    {
        var (x, y) = Feet[picture[..picture.IndexOf('_', StringComparison.Ordinal)]];
        return assets.Anchored(picture, x, y);
    }
}
