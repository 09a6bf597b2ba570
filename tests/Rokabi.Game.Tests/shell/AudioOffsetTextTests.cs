/*
 * Pins the text of an audio offset: a plus sign above zero, a minus below, and no sign at zero.
 */
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Shell;

public sealed class AudioOffsetTextTests
{
    [Theory]
    [InlineData(40, "+40 ms")]
    [InlineData(1, "+1 ms")]
    [InlineData(0, "0 ms")]
    [InlineData(-25, "-25 ms")]
    public void An_offset_shows_its_sign_only_when_it_plays_earlier(int milliseconds, string text) =>
        Assert.Equal(text, AudioOffset.Text(milliseconds));
}
