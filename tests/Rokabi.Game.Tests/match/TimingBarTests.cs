/*
 * Checks the bar that shows how early or late hits were. PressedAt starts level 2, puts it into
 * play and makes one hit per offset, in seconds with early ones negative; the tests then read the
 * ticks the bar has placed. Ticks are taken in turn, so tick i holds hit i until the bar has used
 * them all and begins again with the oldest. Other tests cover when the bar is hidden and where it
 * lies on screens of different shape.
 */
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Frontend;

namespace Rokabi.Game.Tests.Match;

public class TimingBarTests
{
    /// <summary>
    /// Without a seed the store has no entry for the bar's option, and the bar then counts as
    /// switched on.
    /// </summary>
    private static MatchFixture PressedAt(double[] offsets, Action<MemoryStore>? seed = null, int? difficulty = 5) =>
        new MatchFixture(2, difficulty, seed: seed).Playing().HitsAt(offsets);

    private static UiImage Tick(MatchFixture m, int i) => m.Game.Get<UiImage>($"TimingBar_Tick_{i}");

    [Fact]
    public void Each_hit_puts_a_tick_at_its_offset_in_its_colour_the_newest_tallest_and_each_fades_out()
    {
        double[] offsets = [-0.060, 0.030, 0.0, -0.085];
        var m = PressedAt(offsets);
        var bar = m.Game.Get<TimingBar>("TimingBar");
        Assert.True(bar.Showing);

        for (int i = 0; i < offsets.Length; i++)
        {
            var tick = Tick(m, i);
            Assert.Equal(offsets[i] * bar.UnitsPerSecond, tick.Transform.LocalPosition.X, 2);
            // Setting both alphas to 0 takes the fade out of the comparison. A hit at exactly 0.0
            // takes the late colour, since just offsets below 0 count as early.
            Assert.Equal(offsets[i] < 0 ? TimingBar.Early.WithAlpha(0) : TimingBar.Late.WithAlpha(0), tick.Color.WithAlpha(0));
            Assert.Equal(i == offsets.Length - 1 ? TimingBar.NewestScale : 1, tick.Transform.LocalScale.Y);
        }
        // The window's edges sit at its ends' offsets.
        Assert.Equal(Judgement.Window * bar.UnitsPerSecond, m.Game.Object("TimingBar_EdgeLate").Transform.LocalPosition.X, 3);
        Assert.Equal(-Judgement.Window * bar.UnitsPerSecond, m.Game.Object("TimingBar_EdgeEarly").Transform.LocalPosition.X, 3);

        // Older ticks have faded further; none is left a fade's length after the last hit, and unused ones never showed.
        float[] alphas = [.. Enumerable.Range(0, offsets.Length).Select(i => Tick(m, i).Color.A)];
        Assert.All(alphas, a => Assert.InRange(a, 0.2f, 1f));
        // The hits were made in index order, so alphas that already stand in rising order mean
        // that the older a hit is, the paler its tick.
        Assert.Equal(alphas.OrderBy(a => a), alphas);
        Assert.Equal(0, Tick(m, offsets.Length).Color.A);
        // The fade's length is turned into fixed ticks. As the newest hit has had its full time by
        // then, the older ones must be gone as well.
        m.Game.Ticks((int)(TimingBar.FadeSeconds / GameTime.FixedDeltaTime));
        Assert.All(m.Game.Get<TimingBar>("TimingBar").Ticks, t => Assert.Equal(0, t.Color.A));
    }

    [Fact]
    public void More_hits_than_ticks_reuse_the_oldest()
    {
        // The offsets run from -40 to +40 ms in steps of 10 and repeat after nine hits. Hit 25 has
        // 25 % 9 = 7, so (7 - 4) * 10 = +30 ms.
        var m = PressedAt([.. Enumerable.Range(0, 27).Select(i => (i % 9 - 4) * 0.01)]);
        float units = m.Game.Get<TimingBar>("TimingBar").UnitsPerSecond;

        // Of 24 ticks, hit 25 (+30 ms) took tick 1 and hit 26, the newest (+40 ms), tick 2; tick 3's hit faded long ago.
        Assert.Equal(24, m.Game.Get<TimingBar>("TimingBar").Ticks.Length);
        Assert.Equal(0.030 * units, Tick(m, 1).Transform.LocalPosition.X, 2);
        // Hit 25 was the newest for a moment, and its tick must drop back to normal height when
        // hit 26 comes.
        Assert.Equal(1, Tick(m, 1).Transform.LocalScale.Y);
        Assert.Equal(0.040 * units, Tick(m, 2).Transform.LocalPosition.X, 2);
        Assert.Equal(TimingBar.NewestScale, Tick(m, 2).Transform.LocalScale.Y);
        Assert.Equal((true, 0f), (Tick(m, 2).Color.A > 0.9f, Tick(m, 3).Color.A));
    }

    /// <summary>
    /// Each row has one reason to hide the bar and lacks the other: the option is off at a normal
    /// difficulty, then on in spectator mode.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, Catalogue.Spectator)]
    public void The_bar_is_hidden_with_the_option_off_and_in_spectator_mode(int option, int difficulty)
    {
        var m = PressedAt([-0.02, 0.02], s => s.SetInt(SaveKeys.TimingBar, option), difficulty);

        Assert.False(m.Game.Get<TimingBar>("TimingBar").Showing);
        Assert.Equal(System.Numerics.Vector3.Zero, m.Game.Object("TimingBar").Transform.LocalScale);
    }

    [Fact]
    public void Switching_to_spectator_mode_mid_song_hides_the_bar_and_back_shows_it()
    {
        var m = PressedAt([-0.02, 0.02]);
        var bar = m.Game.Get<TimingBar>("TimingBar");
        Assert.True(bar.Showing);
        m.Difficulty.DoHard = Catalogue.Spectator;
        // The bar looks at the difficulty again while the song runs, so a single tick is enough
        // for the change to show.
        m.Game.Ticks(1);
        Assert.False(bar.Showing);
        m.Difficulty.DoHard = 5;
        m.Game.Ticks(1);
        Assert.True(bar.Showing);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2340, 1080)]
    [InlineData(2560, 1080)]
    public void The_bar_lies_between_the_two_receptor_rows_lanes_and_under_the_buttons(int width, int height)
    {
        // The receptors have zero scale after start-up, so they must be revealed before their
        // rectangles can be measured.
        var m = new MatchFixture(2, width: width, height: height).Revealed();
        var bar = m.Game.Rect("TimingBar_Back");
        var opponentRight = m.Game.Rect(LaneTable.All[LaneTable.Right].OpponentReceptor);
        var playerLeft = m.Game.Rect(LaneTable.All[LaneTable.Left].PlayerReceptor);

        Assert.True(opponentRight.Right < bar.X && bar.Right < playerLeft.X, $"bar {bar} reaches a lane: {opponentRight} / {playerLeft}");
        foreach (var button in new[] { "Pausebutt", "Menu_2" })
            Assert.True(m.Game.Rect(button).Bottom < bar.Y, $"bar {bar} under {button} {m.Game.Rect(button)}");
    }
}
