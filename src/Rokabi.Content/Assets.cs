using System.Globalization;
using System.Text.RegularExpressions;
using Rokabi.Engine;

namespace Rokabi.Content;

/// <summary>
/// The game's sprites and clips by asset name. Sprites come from the SVG files under the art folder (file
/// name = asset name, width/height attributes = size in pixels, 100 px per unit); clips are rendered on
/// demand by the sound bank. Each asset is made once and shared by every scene.
/// </summary>
public sealed partial class Assets
{
    private readonly ContentFiles _files;
    private readonly Dictionary<string, string> _svgFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    /// <summary>The view box of each art file that names one, read with its size when its sprite is first made.</summary>
    private readonly Dictionary<string, (float X, float Y, float W, float H)> _viewBoxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Func<string, AudioData> _renderClip;
    private readonly Func<string, double?> _clipDuration;

    public Assets(string contentRoot, Func<string, AudioData> renderClip, Func<string, double?>? clipDuration = null)
    {
        _files = new ContentFiles(contentRoot);
        _renderClip = renderClip;
        _clipDuration = clipDuration ?? (_ => null);
        foreach (var (name, file) in _files.Find("art", ".svg"))
            _svgFiles[name] = file;
    }

    public static string DefaultRoot => ContentFiles.BesideBinaries.Root;

    /// <summary>Names asked for that have no art file; a scene that is complete leaves this empty.</summary>
    public IReadOnlyCollection<string> Missing => _missing;

    /// <summary>The sprite of that name; a name without art gives an empty placeholder and is noted in <see cref="Missing"/>.</summary>
    public Sprite Sprite(string name)
    {
        lock (_sprites) return SpriteLocked(name);
    }

    // Assets are shared by every world in a process (tests run several at once), so lookups take a lock.
    private Sprite SpriteLocked(string name)
    {
        if (_sprites.TryGetValue(name, out var sprite)) return sprite;
        string? head = _svgFiles.TryGetValue(name, out var file) ? _files.ReadHead(file, 4096) : null;
        if (head is not null && TryReadSize(head, out var w, out var h))
        {
            sprite = new Sprite(name, w, h, file);
            if (TryReadViewBox(head, out var box)) _viewBoxes[name] = box;
        }
        else
        {
            _missing.Add(name);
            sprite = new Sprite(name, 100, 100);
        }
        _sprites[name] = sprite;
        return sprite;
    }

    /// <summary>A sprite with its own pivot (0..1, y up), for pictures that stand on a baseline.</summary>
    public Sprite Sprite(string name, float pivotX, float pivotY)
    {
        lock (_sprites) return PivotedLocked(name, pivotX, pivotY);
    }

    /// <summary>
    /// A sprite whose pivot is the point (x, y) of its art's own drawing coordinates (the SVG's user units, y down):
    /// art whose view box is cropped close around its picture keeps the point it stands on.
    /// </summary>
    public Sprite Anchored(string name, float x, float y)
    {
        lock (_sprites)
        {
            var plain = SpriteLocked(name);
            var (vx, vy, vw, vh) = _viewBoxes.TryGetValue(name, out var box) ? box : (0f, 0f, plain.Width, plain.Height);
            return PivotedLocked(name, (x - vx) / vw, 1 - (y - vy) / vh);
        }
    }

    private Sprite PivotedLocked(string name, float pivotX, float pivotY)
    {
        var key = string.Create(CultureInfo.InvariantCulture, $"{name}@{pivotX},{pivotY}");
        if (_sprites.TryGetValue(key, out var sprite)) return sprite;
        var plain = SpriteLocked(name);
        sprite = new Sprite(name, plain.Width, plain.Height, plain.Source, plain.PixelsPerUnit, new System.Numerics.Vector2(pivotX, pivotY));
        _sprites[key] = sprite;
        return sprite;
    }

    public AudioClip Clip(string name)
    {
        lock (_clips)
        {
            if (_clips.TryGetValue(name, out var clip)) return clip;
            clip = new AudioClip(name, () => _renderClip(name), _clipDuration(name)) { OnDemand = Audio.SoundBank.IsLevelSong(name) };
            _clips[name] = clip;
            return clip;
        }
    }

    [GeneratedRegex("<svg\\b[^>]*?\\bwidth=\"([0-9.]+)(?:px)?\"[^>]*?\\bheight=\"([0-9.]+)(?:px)?\"", RegexOptions.Singleline)]
    private static partial Regex WidthThenHeight();

    [GeneratedRegex("<svg\\b[^>]*?\\bheight=\"([0-9.]+)(?:px)?\"[^>]*?\\bwidth=\"([0-9.]+)(?:px)?\"", RegexOptions.Singleline)]
    private static partial Regex HeightThenWidth();

    private static bool TryReadSize(string head, out float w, out float h)
    {
        w = h = 0;
        var m = WidthThenHeight().Match(head);
        if (m.Success) return Parse(m.Groups[1].Value, out w) & Parse(m.Groups[2].Value, out h);
        m = HeightThenWidth().Match(head);
        return m.Success && Parse(m.Groups[2].Value, out w) & Parse(m.Groups[1].Value, out h);
    }

    [GeneratedRegex("<svg\\b[^>]*?\\bviewBox=\"([-0-9.]+)[ ,]+([-0-9.]+)[ ,]+([0-9.]+)[ ,]+([0-9.]+)\"", RegexOptions.Singleline)]
    private static partial Regex ViewBox();

    private static bool TryReadViewBox(string head, out (float X, float Y, float W, float H) box)
    {
        box = default;
        var m = ViewBox().Match(head);
        if (!m.Success) return false;
        bool ok = float.TryParse(m.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out box.X)
            & float.TryParse(m.Groups[2].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out box.Y)
            & Parse(m.Groups[3].Value, out box.W) & Parse(m.Groups[4].Value, out box.H);
        return ok;
    }

    private static bool Parse(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v > 0;
}
