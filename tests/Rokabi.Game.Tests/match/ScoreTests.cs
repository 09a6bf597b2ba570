/*
 * Checks the numbers and pictures ControlLight derives from the two scores: the health bar, stars,
 * icons, labels, accuracy and frame rate. Each tick turns the scores into health, the player's
 * share of their sum, and the rest follows from that, some of it a tick later. Tests therefore set
 * the scores directly and run two or three ticks before they read what depends on health. Accuracy
 * and StarsFor are static and are also tried on their own, without a match.
 */
using Rokabi.Engine;
using Rokabi.Game.Match;

namespace Rokabi.Game.Tests.Match;

public class ScoreTests
{
    [Fact]
    public void The_first_tick_shows_an_even_match()
    {
        var m = new MatchFixture(2);
        m.Game.Ticks(1);
        var c = m.Conductor;
        Assert.Equal(50f, c.ThanhMau.Value);
        // Both sides start with 500 points, which the labels subtract, so they read 0. Accuracy
        // stays at 0 % until the song has started.
        Assert.Equal(["Score: 0", "Score: 0", "Misses: 0", "Accuracy: 0 %", "Health: 50 %"],
            new[] { c.Text_Score_1, c.Text_Score_2, c.Text_Miss, c.Text_dcx, c.Text_Mau }.Select(l => l.Text));
    }

    [Fact]
    public void Health_follows_the_players_share_its_label_lags_one_tick_and_the_score_labels_follow()
    {
        var m = new MatchFixture(2);
        var c = m.Conductor;
        m.Game.Ticks(1);
        c.Diem_Player = 850;
        m.Game.Ticks(1);
        // 850 of 1350 is 62.96 %. The label still shows the 50 of the tick before.
        Assert.Equal(62.96f, c.ThanhMau.Value, 0.01f);
        Assert.Equal("Health: 50 %", c.Text_Mau.Text);
        Assert.Equal("Score: 350", c.Text_Score_2.Text);
        m.Game.Ticks(1);
        // The label cuts the fraction off: 62.96 reads 62, not 63.
        Assert.Equal("Health: 62 %", c.Text_Mau.Text);
        Assert.Equal((true, true, false, 2), (c.StarOK1, c.StarOK2, c.StarOK3, c.SoStar));
        c.Diem_Enemy = 1200;
        m.Game.Ticks(1);
        // Text_Score_1 belongs to the opponent and Text_Score_2 to the player: 1200 less the
        // starting 500 is 700.
        Assert.Equal("Score: 700", c.Text_Score_1.Text);
    }

    /// <summary>
    /// At exactly 20 the first star is already earned while the player's icon still shows its
    /// losing picture: the star needs 20 or more, the normal icon more than 20.
    /// </summary>
    [Theory]
    [InlineData(20, 1, "MiniMap_1b", "MiniMap_2")]
    [InlineData(20.5f, 1, "MiniMap_1", "MiniMap_2")]
    [InlineData(60, 2, "MiniMap_1", "MiniMap_2")]
    [InlineData(80, 2, "MiniMap_1", "MiniMap_2b")]
    [InlineData(90, 3, "MiniMap_1", "MiniMap_2b")]
    [InlineData(19.9f, 0, "MiniMap_1b", "MiniMap_2")]
    public void Stars_and_icons_follow_the_health(float health, int stars, string playerIcon, string enemyIcon)
    {
        var m = new MatchFixture(2);
        var c = m.Conductor;
        c.Diem_Player = health;
        // The two scores add up to 100, so the player's share equals the health wanted.
        c.Diem_Enemy = 100 - health;
        m.Game.Ticks(2);
        Assert.Equal(health, c.ThanhMau.Value, 0.001f);
        Assert.Equal(stars, c.SoStar);
        // The three flags must agree with the count, since both are kept.
        Assert.Equal(stars, new[] { c.StarOK1, c.StarOK2, c.StarOK3 }.Count(lit => lit));
        Assert.Equal(playerIcon, c.MiniMap_Right.Sprite?.Name);
        Assert.Equal(enemyIcon, c.MiniMap_Left.Sprite?.Name);
    }

    [Fact]
    public void A_star_regained_after_being_lost_plays_its_sound_once()
    {
        var m = new MatchFixture(2);
        var c = m.Conductor;
        (c.Diem_Player, c.Diem_Enemy) = (25, 75);
        m.Game.Ticks(3);
        (c.Diem_Player, c.Diem_Enemy) = (15, 85);
        // 15 is below the first star's threshold of 20, so the star is lost, and the return to 25
        // earns it anew.
        m.Game.Ticks(3);
        Assert.False(c.StarOK1);
        (c.Diem_Player, c.Diem_Enemy) = (25, 75);
        m.Game.Ticks(3);
        Assert.True(c.StarOK1);
        // The events cover the whole run, so there is one sound for both stretches above the
        // threshold together.
        var plays = m.Game.Audio.Events.Where(e => e.Op == AudioOp.Play && e.Clip == "StarSound").ToList();
        Assert.Single(plays);
        Assert.Equal(0.5f, c.AudioStar1.Volume);
    }

    /// <summary>
    /// Fractions are cut off: 10 misses in 228 arrows leave 95.6, shown as 95. More misses than
    /// arrows go below zero, as 60 in 50 gives -20. 69 in 345 is exactly a fifth, where the
    /// precision of the division decides between 80 and 79.
    /// </summary>
    [Theory]
    [InlineData(3, 50, 94)]
    [InlineData(50, 50, 0)]
    [InlineData(60, 50, -20)]
    [InlineData(10, 228, 95)]
    [InlineData(69, 345, 80)]
    public void Accuracy_is_computed_in_single_precision_and_not_clamped(int misses, int arrows, int accuracy) =>
        Assert.Equal(accuracy, ControlLight.Accuracy(misses, arrows));

    [Theory]
    [InlineData(1, 60, "Accuracy: -20 %")]
    [InlineData(2, 10, "Accuracy: 95 %")]
    [InlineData(3, 69, "Accuracy: 80 %")]
    [InlineData(2, 0, "Accuracy: 100 %")]
    public void The_accuracy_label_after_the_song_started(int level, int misses, string text)
    {
        var m = new MatchFixture(level);
        var c = m.Conductor;
        // Stands for the song having started; without it the label stays at 0 %, as on the first
        // tick of a match.
        c.MiniMap_Scale = true;
        c.Miss = misses;
        m.Game.Ticks(1);
        Assert.Equal(text, c.Text_dcx.Text);
        Assert.Equal("Misses: " + misses, c.Text_Miss.Text);
    }

    [Theory]
    [InlineData(0.03, "FPS: 34")]     // 33.3 frames a second, shown rounded up
    [InlineData(0.045, "FPS: 23")]    // 22.2
    [InlineData(0.021, "FPS: 48")]    // 47.6
    public void The_frame_rate_label_shows_the_smoothed_rate_rounded_up_at_each_clock_tick(double frame, string text)
    {
        var m = new MatchFixture(2);
        var c = m.Conductor;
        // Each step leaves nine tenths of the remaining difference, so after 200 steps the
        // smoothed time has settled on the frame time.
        for (int i = 0; i < 200; i++) m.World.Step(frame);
        Assert.Equal(text, c.Text_FPS.Text);

        // Each frame moves the smoothed frame time a tenth of the way to the new one.
        float before = c.deltaTimee;
        m.World.Step(frame / 2);
        // With 0.03 s frames, one of 0.015 s moves the smoothed time to 0.0285 s, about 35 frames
        // a second.
        Assert.Equal(before + (frame / 2 - before) * 0.1, c.deltaTimee, 1e-6);
        Assert.Equal(1 / c.deltaTimee, c.fps, 1e-3);
    }

    [Fact]
    public void A_pause_leaves_the_smoothed_frame_rate_where_it_stood()
    {
        var m = new MatchFixture(2);
        var c = m.Conductor;
        for (int i = 0; i < 200; i++) m.World.Step(0.03);
        float before = c.deltaTimee;
        m.World.Time.TimeScale = 0;
        for (int i = 0; i < 200; i++) m.World.Step(0.03);
        // Compared without tolerance: 200 paused frames must not move the value at all, or the
        // label would be off after the pause.
        Assert.Equal(before, c.deltaTimee);
        m.World.Time.TimeScale = 1;
        for (int i = 0; i < 40; i++) m.World.Step(0.03);
        Assert.Equal("FPS: 34", c.Text_FPS.Text);
    }

    /// <summary>
    /// Each threshold belongs to the higher count, so the comparisons in StarsFor must include 20,
    /// 60 and 90 themselves.
    /// </summary>
    [Theory]
    [InlineData(19.99f, 0)]
    [InlineData(20, 1)]
    [InlineData(59.99f, 1)]
    [InlineData(60, 2)]
    [InlineData(89.99f, 2)]
    [InlineData(90, 3)]
    public void Each_star_is_earned_at_its_threshold_exactly(float health, int stars) =>
        Assert.Equal(stars, ControlLight.StarsFor(health));

    [Theory]
    [InlineData(1, "MiniMap_3", "MiniMap_3b")]
    [InlineData(3, "MiniMap_4", "MiniMap_4b")]
    public void Each_levels_opponent_icon_shows_its_losing_picture_from_80_health(int level, string normal, string losing)
    {
        var m = new MatchFixture(level);
        var c = m.Conductor;
        (c.Diem_Player, c.Diem_Enemy) = (79, 21);
        m.Game.Ticks(2);
        Assert.Equal(normal, c.MiniMap_Left.Sprite?.Name);
        (c.Diem_Player, c.Diem_Enemy) = (85, 15);
        m.Game.Ticks(2);
        Assert.Equal(losing, c.MiniMap_Left.Sprite?.Name);
    }

    [Theory]
    [InlineData(500, 500, 50)]
    [InlineData(0, 0, 50)] // no score on either side: an even bar, not a division by zero
    [InlineData(0, 500, 0)]
    [InlineData(500, 0, 100)]
    [InlineData(850, 150, 85)]
    public void The_health_bar_is_the_players_share_of_both_scores(float player, float enemy, float health)
    {
        var m = new MatchFixture(2);
        (m.Conductor.Diem_Player, m.Conductor.Diem_Enemy) = (player, enemy);
        m.Game.Ticks(1);
        Assert.Equal(health, m.Conductor.ThanhMau.Value, 3);
    }
}
