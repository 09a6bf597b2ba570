/*
 * Checks how marked-up text is cut into runs, each with a line number, text, size factor and
 * colour, and how a label keeps its runs between layouts. The parsing cases flatten the run list
 * into one string and compare it with the expected one. The label cases call Layout again after
 * each change of text and compare run objects by reference, because reuse of the objects is part
 * of what is checked.
 */
using System.Globalization;

namespace Rokabi.Engine.Tests;

public class RichTextTests
{
    /// <summary>Runs written as "line:text" with " x0.5" for a size factor and " #RRGGBB" for a colour, joined by " | ".</summary>
    private static string Runs(string text, bool rich, out int lines)
    {
        var runs = new List<TextRun>();
        RichTextParser.Parse(text, rich, runs, out lines);
        // A factor of 1 and a missing colour print nothing. Channels are scaled from 0..1 to
        // 0..255 and rounded, so the green of #FF8000 comes to 128 and prints as 80.
        return string.Join(" | ", runs.Select(r =>
            $"{r.Line}:{r.Text}"
            + (r.SizeFactor != 1 ? " x" + r.SizeFactor.ToString(CultureInfo.InvariantCulture) : "")
            + (r.Color is { } c ? $" #{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}" : "")));
    }

    /// <summary>With a number gap, a number glued to a word or a colon starts a run drawn after a gap; the text is unchanged.</summary>
    [Theory]
    [InlineData("<color=#FFFF00>LEVEL2:</color>", "0:LEVEL #FFFF00 | 0:+2: #FFFF00")]
    [InlineData("<color=#FFFF00>HIGH SCORE:</color><size=80%>17500", "0:HIGH SCORE: #FFFF00 | 0:+17500 x0.8")]
    [InlineData("Score: 42", "0:Score: 42")]                // a space already parts them
    [InlineData("Misses:\n3", "0:Misses: | 1:3")]           // a number that starts its line
    [InlineData("x12 A3B", "0:x | 0:+12 A | 0:+3B")]
    [InlineData("2024", "0:2024")]
    public void A_number_gap_parts_a_number_from_the_word_or_colon_before_it(string text, string expected)
    {
        // In "x12 A3B" the 1 and the 3 each follow a letter and open a run with a gap, while the A
        // follows a space and stays in the run of 12.
        var runs = new List<TextRun>();
        RichTextParser.Parse(text, rich: true, runs, out _, numberGap: 0.3f);
        Assert.Equal(expected, string.Join(" | ", runs.Select(r =>
            $"{r.Line}:{(r.Gap > 0 ? "+" : "")}{r.Text}"
            + (r.SizeFactor != 1 ? " x" + r.SizeFactor.ToString(CultureInfo.InvariantCulture) : "")
            + (r.Color is { } c ? $" #{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}" : ""))));
        // The string above shows only that a gap is there, so its exact size is checked here.
        Assert.All(runs, r => Assert.True(r.Gap is 0 or 0.3f));
        // Rebuilds the input from the runs, adding one newline wherever the line number rises. A
        // case with another tag needs its own Replace, and a blank line would not be rebuilt,
        // since a step of two lines still adds one newline.
        Assert.Equal(text.Replace("<color=#FFFF00>", "").Replace("</color>", "").Replace("<size=80%>", ""), string.Concat(runs.Select((r, i) => (i > 0 && r.Line > runs[i - 1].Line ? "\n" : "") + r.Text)));
    }

    [Theory]
    [InlineData("Level 1: Tutorial", "0:Level 1: Tutorial", 1)]
    [InlineData("SCORE\n1500", "0:SCORE | 1:1500", 2)]
    [InlineData("a\r\nb\n\nc", "0:a | 1:b | 3:c", 4)]
    [InlineData("Hit <size=60%>x12</size>!", "0:Hit  | 0:x12 x0.6 | 0:!", 1)]
    [InlineData("<size=50%>a<size=50%>b</size>c</size>d", "0:a x0.5 | 0:b x0.5 | 0:c x0.5 | 0:d", 1)]
    [InlineData("<size=100%>A:\n<size=80%>1\n<size=100%>B:\n<size=80%>2", "0:A: | 1:1 x0.8 | 2:B: | 3:2 x0.8", 4)]
    [InlineData("<color=#FF8000>Miss</color> x3", "0:Miss #FF8000 | 0: x3", 1)]
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>", "0:r #FF0000 | 0:g #00FF00 | 0:r #FF0000", 1)]
    [InlineData("<color=#0000FF>one\ntwo", "0:one #0000FF | 1:two #0000FF", 2)]
    [InlineData("<size=150%><color=#FFFFFF>S</color></size>", "0:S x1.5 #FFFFFF", 1)]
    [InlineData("<b>bold</b> <size=big>", "0:<b>bold</b> <size=big>", 1)]
    [InlineData("<color=red>x</color>", "0:<color=red>x", 1)]
    [InlineData("a < b > c", "0:a < b > c", 1)]
    [InlineData("", "", 1)]
    [InlineData("ZMR \n PRESENT", "0:ZMR | 1:PRESENT", 2)]
    [InlineData("<color=#FFFF00>A:</color> \n\n <size=80%> b c ", "0:A: #FFFF00 | 2:b c  x0.8", 3)]
    [InlineData("  lead", "0:  lead", 1)]
    public void Rich_text_knows_size_colour_and_line_breaks_and_keeps_anything_else_as_text(string text, string expected, int lineCount)
    {
        Assert.Equal(expected, Runs(text, rich: true, out int lines));
        Assert.Equal(lineCount, lines);
    }

    [Fact]
    public void Plain_text_keeps_markup_as_written()
    {
        // Line breaks still part the runs when rich is false.
        Assert.Equal("0:<size=50%>a</size> | 1:b", Runs("<size=50%>a</size>\nb", rich: false, out _));
    }

    [Fact]
    public void A_label_parses_again_only_when_its_text_changes()
    {
        var label = new TextLabel { RichText = true, Text = "<size=50%>a</size>" };
        var first = label.Layout();
        Assert.Equal(0.5f, first[0].SizeFactor);
        var run = first[0];
        label.Text = "<size=50%>a</size>";
        Assert.Same(run, label.Layout()[0]);
        label.Text = "b";
        Assert.Equal("b", label.Layout()[0].Text);
    }

    [Fact]
    public void A_label_given_characters_reuses_its_runs_and_marks_them_changed()
    {
        var label = new TextLabel { RichText = true };
        label.SetText("<color=#FF0000>Score:</color> 10".AsSpan());
        var runs = label.Layout();
        var (first, second) = (runs[0], runs[1]);
        // Read before the next SetText, because that call changes this same object in place.
        int version = second.Version;
        label.SetText("<color=#FF0000>Score:</color> 350".AsSpan());
        runs = label.Layout();

        Assert.Equal("<color=#FF0000>Score:</color> 350", label.Text);
        Assert.Same(first, runs[0]);
        Assert.Same(second, runs[1]);
        Assert.Equal(" 350", runs[1].Text);
        // With the object reused, the new Version is what shows a holder of the run that its text
        // changed.
        Assert.NotEqual(version, runs[1].Version);
        label.SetText("plain".AsSpan());
        Assert.Equal(["plain"], label.Layout().Select(r => r.Text));
        // The first run was red before, so a colour left over from reuse would show here.
        Assert.Null(label.Layout()[0].Color);
    }
}
