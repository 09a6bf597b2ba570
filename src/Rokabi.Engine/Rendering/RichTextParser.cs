using System.Globalization;

namespace Rokabi.Engine;

/// <summary>Splits label text into styled runs per line. Rich text knows size, colour and line breaks.</summary>
public static class RichTextParser
{
    /// <summary>What a parse works with, kept by its label so parsing again allocates nothing.</summary>
    public sealed class Scratch
    {
        // Made with room, so a label's first change of text (its runs becoming spares) allocates nothing, and
        // with one run ready for the first text of a label that starts empty.
        internal readonly Stack<float> Sizes = new(4);
        internal readonly Stack<Color?> Colors = new(4);
        internal readonly List<TextRun> Spare = new(8) { new TextRun() };
        internal char[] Chars = new char[64];
    }

    public static void Parse(string text, bool rich, List<TextRun> runs, out int lineCount, float numberGap = 0) =>
        Parse(text.AsSpan(), rich, runs, new Scratch(), out lineCount, numberGap);

    /// <summary>
    /// Parses into <paramref name="runs"/>, reusing the run objects it held. With a <paramref name="numberGap"/>, a
    /// number that follows a letter or a colon on its line starts a run of its own with that gap before it.
    /// </summary>
    public static void Parse(ReadOnlySpan<char> text, bool rich, List<TextRun> runs, Scratch scratch, out int lineCount, float numberGap = 0)
    {
        // The runs of the last parse become spares, taken back in order.
        for (int i = runs.Count - 1; i >= 0; i--) scratch.Spare.Add(runs[i]);
        runs.Clear();
        scratch.Sizes.Clear();
        scratch.Colors.Clear();
        // Doubled, not fitted: a line typed a letter at a time would otherwise grow it on every letter.
        if (scratch.Chars.Length < text.Length) scratch.Chars = new char[Math.Max(text.Length, scratch.Chars.Length * 2)];
        var state = new State(runs, scratch);

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                // Spaces at either side of a line break are not part of either line, so centred and
                // right-aligned lines line up by their visible text.
                state.TrimEndSpaces();
                state.Flush();
                state.Line++;
                state.LineStart = true;
                state.Previous = '\n';
                continue;
            }
            if (ch == '\r') continue;
            if (rich && ch == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                if (close >= 0 && TryApplyTag(text.Slice(i + 1, close), ref state))
                {
                    i += close + 1;
                    continue;
                }
            }
            if (ch == ' ' && state.LineStart) continue;
            state.LineStart = false;
            if (numberGap > 0 && char.IsAsciiDigit(ch) && (char.IsLetter(state.Previous) || state.Previous == ':'))
            {
                state.Flush();
                state.Gap = numberGap;
            }
            state.Append(ch);
        }
        state.Flush();
        lineCount = state.Line + 1;
    }

    private ref struct State(List<TextRun> runs, Scratch scratch)
    {
        public readonly Scratch Scratch = scratch;
        public float Size = 1f;
        public Color? Color;
        public int Line;
        public bool LineStart;
        /// <summary>The last character appended on this line, and the gap the next run starts with.</summary>
        public char Previous;
        public float Gap;
        private int _length;

        public void Append(char ch)
        {
            Scratch.Chars[_length++] = ch;
            Previous = ch;
        }

        public void TrimEndSpaces()
        {
            while (_length > 0 && Scratch.Chars[_length - 1] == ' ') _length--;
        }

        public void Flush()
        {
            if (_length == 0) return;
            var spare = Scratch.Spare;
            TextRun run;
            if (spare.Count > 0)
            {
                run = spare[^1];
                spare.RemoveAt(spare.Count - 1);
            }
            else
            {
                run = new TextRun();
            }
            run.Set(Scratch.Chars.AsSpan(0, _length), Line, Size, Color, Gap);
            runs.Add(run);
            _length = 0;
            Gap = 0;
        }
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, ref State state)
    {
        var sizes = state.Scratch.Sizes;
        var colors = state.Scratch.Colors;
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[5..].Trim().Trim('"');
            if (!value.EndsWith("%")) return false;
            value = value[..^1];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return false;
            state.Flush();
            sizes.Push(state.Size);
            // A percentage of the label's own font size, not of the enclosing size: "<size=100%>" resets.
            state.Size = n / 100f;
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            state.Flush();
            state.Size = sizes.Count > 0 ? sizes.Pop() : 1f;
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParseHex(tag[6..].Trim().Trim('"'), out var c)) return false;
            state.Flush();
            colors.Push(state.Color);
            state.Color = c;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            state.Flush();
            state.Color = colors.Count > 0 ? colors.Pop() : null;
            return true;
        }
        return false;
    }
}
