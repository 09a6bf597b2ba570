/*
 * Checks that a match applies the saved vertical sync and frame limit to the screen, falling back
 * to defaults, and that the next scene gives both up.
 */
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Match;

namespace Rokabi.Game.Tests.Shell;

public class FramePacingTests
{
    [Theory]
    // Nothing saved: vertical sync off, 360 frames per second.
    [InlineData(null, null, 0, 360)]
    [InlineData(1, 144, 1, 144)]
    [InlineData(0, 60, 0, 60)]
    // Anything but the offered choices reads as the default.
    [InlineData(2, 100, 0, 360)]
    [InlineData(-1, 0, 0, 360)]
    public void The_match_asks_for_the_saved_vertical_sync_and_frame_limit(int? vsync, int? limit, int expectedVSync, int expectedRate)
    {
        // A null writes no key at all, which keeps "never saved" apart from a saved 0, a valid
        // choice for vertical sync.
        var m = new MatchFixture(2, 3, seed: s =>
        {
            if (vsync is { } v) s.SetInt(SaveKeys.VSync, v);
            if (limit is { } l) s.SetInt(SaveKeys.FrameLimit, l);
        });
        Assert.Equal((expectedVSync, expectedRate), (m.World.Screen.VSyncCount, m.World.Screen.TargetFrameRate));
    }

    [Fact]
    public void A_scene_after_the_match_leaves_the_pacing_to_the_platform_again()
    {
        var m = new MatchFixture(2, 3);
        Assert.Equal(360, m.World.Screen.TargetFrameRate);
        m.World.LoadScene(1);
        // Runs 0.1 s past the current time so the scene change has happened before the values are
        // read.
        m.Game.RunUntil(m.World.Time.UnscaledTime + 0.1);
        Assert.Equal((-1, -1), (m.World.Screen.VSyncCount, m.World.Screen.TargetFrameRate));
    }
}
