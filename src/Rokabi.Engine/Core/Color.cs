namespace Rokabi.Engine;

/// <summary>An RGBA colour with channels 0..1. Colours multiply when combined.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Parses #RRGGBB or #RRGGBBAA; false when the text is not such a colour.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = White;
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        Span<int> c = stackalloc int[4];
        c[3] = 255;
        for (int i = 0; i < hex.Length / 2; i++)
        {
            if (!int.TryParse(hex.Slice(i * 2, 2), System.Globalization.NumberStyles.HexNumber, null, out c[i])) return false;
        }
        color = FromBytes(c[0], c[1], c[2], c[3]);
        return true;
    }
}

/// <summary>An axis-aligned rectangle; X, Y is the top-left corner in screen pixels (y down) or the minimum corner in world units.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(float x, float y) => x >= X && x <= Right && y >= Y && y <= Bottom;
    public bool Overlaps(in RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
}
