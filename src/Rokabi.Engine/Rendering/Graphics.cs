using System.Numerics;

namespace Rokabi.Engine;

public enum CanvasMode { ScreenSpace, Camera }

/// <summary>The orthographic camera. Its object's position is the camera position; aspect follows the render target.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public float Aspect => (float)World.Screen.Width / World.Screen.Height;
    public Color Background { get; set; } = Color.Black;
}

/// <summary>
/// A UI canvas with the scale-with-screen-size rule: s = 2^lerp(log2(W/refW), log2(H/refH), match), origin at
/// the centre. A camera canvas is the same mapping placed in front of the camera, sorted among the world's
/// sprites as one layer; screen-space canvases draw over everything.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    /// <summary>Width/height match weight: 0 by width only, 1 by height only.</summary>
    public float MatchWidthOrHeight { get; set; }
    public int SortingOrder { get; set; }

    public static float ScaleFactor(float screenW, float screenH, Vector2 reference, float match)
    {
        float lw = MathF.Log2(screenW / reference.X);
        float lh = MathF.Log2(screenH / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * match);
    }

    public float ScaleFactor() => ScaleFactor(World.Screen.Width, World.Screen.Height, ReferenceResolution, MatchWidthOrHeight);
}

/// <summary>Anything drawn: a colour that multiplies, an animation colour layer, and whether it takes pointers.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Colour written by the animator; multiplies <see cref="Color"/>.</summary>
    public Color AnimColor { get; set; } = Color.White;
    /// <summary>Pointer targets are graphics with this set, hit-tested on their screen rectangle.</summary>
    public bool RaycastTarget { get; set; }
    public Sprite? Sprite { get; set; }
}

/// <summary>A sprite drawn at its own size (pixels per unit) times the object's scale, by drawing order.</summary>
public sealed class SpriteDisplay : Graphic
{
    public int SortingOrder { get; set; }
}

/// <summary>A UI image: fills its rectangle with its sprite (or plain colour when it has none).</summary>
public sealed class UiImage : Graphic
{
    public UiImage() => RaycastTarget = true;
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label in its rectangle: font size in its canvas units, outline, and optional rich text.</summary>
public sealed class TextLabel : Graphic
{
    // The text lives in a buffer of its own, so a label can be given new text from a span without a string.
    private char[] _chars = new char[16];
    private int _length;
    private string? _text = "";
    private bool _rich;
    internal readonly List<TextRun> Runs = new(8);
    private readonly RichTextParser.Scratch _scratch = new();
    internal int LineCount;
    private bool _dirty = true;

    /// <summary>The text; after <see cref="SetText(ReadOnlySpan{char})"/> the string is made when first read.</summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set => SetText((value ?? "").AsSpan(), value ?? "");
    }

    /// <summary>Sets the text from characters (formatted into a stack buffer, say) without making a string.</summary>
    public void SetText(ReadOnlySpan<char> text) => SetText(text, null);

    private void SetText(ReadOnlySpan<char> text, string? asString)
    {
        if (text.SequenceEqual(_chars.AsSpan(0, _length))) return;
        if (text.Length > _chars.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = asString;
        _dirty = true;
    }

    public bool RichText
    {
        get => _rich;
        set { if (_rich != value) { _rich = value; _dirty = true; } }
    }

    public float FontSize { get; set; } = 14;
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline thickness in the label's units; 0 draws no outline.</summary>
    public float OutlineWidth { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public float LineSpacing { get; set; } = 1.15f;

    private float _numberGap;

    /// <summary>
    /// Extra space, in ems of the run's size, drawn before a number that follows a letter or a colon without a space
    /// ("LEVEL2:" shows as "LEVEL 2:"): the text itself stays as it is. 0 draws none.
    /// </summary>
    public float NumberGap
    {
        get => _numberGap;
        set { if (_numberGap != value) { _numberGap = value; _dirty = true; } }
    }

    /// <summary>The parsed runs of the current text (parsed again only when the text changes, reusing the run objects).</summary>
    public IReadOnlyList<TextRun> Layout()
    {
        if (_dirty)
        {
            RichTextParser.Parse(_chars.AsSpan(0, _length), _rich, Runs, _scratch, out LineCount, _numberGap);
            _dirty = false;
        }
        return Runs;
    }
}

/// <summary>
/// One piece of a label's text with a uniform style, on one line. A label reuses its runs when its text
/// changes; <see cref="Version"/> counts those changes, so renderer data made for one version can tell it is stale.
/// </summary>
public sealed class TextRun
{
    private char[] _chars;
    private int _length;
    private string? _text;

    internal TextRun() => _chars = new char[16];

    /// <summary>The run's text as a string (made when first read after a change).</summary>
    public string Text => _text ??= new string(_chars, 0, _length);
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);
    public int Line { get; private set; }
    /// <summary>Font size relative to the label's (from size markup).</summary>
    public float SizeFactor { get; private set; }
    /// <summary>Colour from markup, or null for the label's colour.</summary>
    public Color? Color { get; private set; }
    /// <summary>Space drawn before the run, in ems of its size (a label's number gap).</summary>
    public float Gap { get; private set; }
    public int Version { get; private set; }
    public object? RendererData { get; set; }

    internal void Set(ReadOnlySpan<char> text, int line, float sizeFactor, Color? color, float gap = 0)
    {
        Gap = gap;
        if (text.Length > _chars.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        Line = line;
        SizeFactor = sizeFactor;
        Color = color;
        Version++;
    }
}

/// <summary>
/// A slider: minimum, maximum and value. It places its optional fill and handle children, and when
/// interactable a press or drag on its rectangle sets the value.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IPointerDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool Interactable { get; set; } = true;
    /// <summary>Stretched from the left edge to the value.</summary>
    public Transform? Fill { get; set; }
    /// <summary>Moved along the slider to the value.</summary>
    public Transform? Handle { get; set; }

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
    }

    public float Normalized => MaxValue == MinValue ? 0 : (Value - MinValue) / (MaxValue - MinValue);

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e);
    public void OnPointerDrag(PointerEvent e) => SetFromPointer(e);

    private void SetFromPointer(PointerEvent e)
    {
        if (!Interactable) return;
        if (!World.TryGetScreenRect(GameObject, out var rect) || rect.Width <= 0) return;
        float t = Math.Clamp((e.Position.X - rect.X) / rect.Width, 0, 1);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    /// <summary>Places fill and handle for the current value; run by the engine before drawing and hit tests.</summary>
    internal void LayOut()
    {
        float w = Transform.Size.X;
        float t = Normalized;
        if (Fill is not null)
        {
            Fill.Size = new Vector2(w, Fill.Size.Y);
            Fill.LocalScale = new Vector3(t, Fill.LocalScale.Y, Fill.LocalScale.Z);
            Fill.LocalPosition = new Vector3(-w / 2 * (1 - t), Fill.LocalPosition.Y, Fill.LocalPosition.Z);
        }
        if (Handle is not null)
            Handle.LocalPosition = new Vector3(-w / 2 + w * t, Handle.LocalPosition.Y, Handle.LocalPosition.Z);
    }
}
