using System.Globalization;
using System.Text;

namespace Rokabi.Engine;

/// <summary>Splits label text into styled runs per line. Rich text knows size, colour and line breaks.</summary>
public static class RichTextParser
{
    public static void Parse(string text, bool rich, List<TextRun> runs, out int lineCount)
    {
        runs.Clear();
        var sizes = new Stack<float>();
        var colors = new Stack<Color?>();
        float size = 1f;
        Color? color = null;
        int line = 0;
        bool lineStart = false;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), line, size, color));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                // Spaces at either side of a line break are not part of either line, so centred and
                // right-aligned lines line up by their visible text.
                while (sb.Length > 0 && sb[^1] == ' ') sb.Length--;
                Flush();
                line++;
                lineStart = true;
                continue;
            }
            if (ch == '\r') continue;
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApplyTag(tag, ref size, ref color, sizes, colors, Flush))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            if (ch == ' ' && lineStart) continue;
            lineStart = false;
            sb.Append(ch);
        }
        Flush();
        lineCount = line + 1;
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, ref float size, ref Color? color,
        Stack<float> sizes, Stack<Color?> colors, Action flush)
    {
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[5..].Trim().Trim('"');
            if (!value.EndsWith("%")) return false;
            value = value[..^1];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return false;
            flush();
            sizes.Push(size);
            // A percentage of the label's own font size, not of the enclosing size: "<size=100%>" resets.
            size = n / 100f;
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            size = sizes.Count > 0 ? sizes.Pop() : 1f;
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParseHex(tag[6..].Trim().Trim('"'), out var c)) return false;
            flush();
            colors.Push(color);
            color = c;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            color = colors.Count > 0 ? colors.Pop() : null;
            return true;
        }
        return false;
    }
}
