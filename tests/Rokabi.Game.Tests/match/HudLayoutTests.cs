/*
 * Checks the on-screen rectangles of the match's health bar, icons, stars and labels, in pixels,
 * at several screen sizes. Each test builds a match, runs a few ticks so the layout settles,
 * renders, and then reads rectangles through Drawn. The render has to come after the last change
 * to health or scale, because the rectangles describe what was drawn.
 */
using Rokabi.Engine;

namespace Rokabi.Game.Tests.Match;

/// <summary>The health bar's neighbours keep out of each other's way at 16:9 and 2:1.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// Fails the test by name when the object has no screen rectangle, so a hidden object can't
    /// pass an overlap check by default.
    /// </summary>
    private static RectF Drawn(MatchFixture m, string name)
    {
        Assert.True(m.World.TryGetScreenRect(m.Game.Object(name), out var rect), $"\"{name}\" is not drawn");
        return rect;
    }

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 1280, 640)]
    [InlineData(3, 1280, 720)]
    public void At_full_health_the_opponent_icon_clears_the_stars(int level, int width, int height)
    {
        var m = new MatchFixture(level, width: width, height: height);
        // With the opponent's score at zero the bar stands at the player's full health, the case
        // the test places the icon for.
        m.Conductor.Diem_Enemy = 0;
        m.Game.Ticks(30); // the stars light up and settle
        m.Game.Render();
        var icon = Drawn(m, "Handle _Enemy");
        foreach (string star in new[] { "1star", "2star", "3star" })
            Assert.False(icon.Overlaps(Drawn(m, star)), $"the opponent's icon {icon} covers \"{star}\" {Drawn(m, star)}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 640)]
    public void The_labels_sit_on_their_band(int width, int height)
    {
        var m = new MatchFixture(1, width: width, height: height);
        m.Game.Ticks(2);
        m.Game.Render();
        var band = Drawn(m, "LabelBand");
        foreach (string label in new[] { "Score_1", "Miss_text", "Score_2", "DoChinhXac_text", "Mau_text", "Inform_Text" })
        {
            // The top edge is strict, while the bottom may pass the band by half a pixel: a band
            // ending at 100 accepts a label ending at 100.5.
            var r = Drawn(m, label);
            Assert.True(r.Y >= band.Y && r.Bottom <= band.Bottom + 0.5f, $"\"{label}\" {r} leaves the band {band}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 591)]
    public void Each_score_stands_under_its_sides_end_of_the_bar_in_its_sides_colour(int width, int height)
    {
        var m = new MatchFixture(2, width: width, height: height);
        m.Game.Ticks(2);
        m.Game.Render();
        var bar = Drawn(m, "Slider");
        // Whole labels are compared with the bar's middle, not their centres: for a bar from 400
        // to 880, Score_1 must end before 640 and Score_2 begin after it.
        Assert.True(Drawn(m, "Score_1").Right < bar.X + bar.Width / 2 && Drawn(m, "Score_2").X > bar.X + bar.Width / 2);
        Assert.Equal(m.Game.Get<UiImage>("Fill_Enemy").Color, m.Game.Get<TextLabel>("Score_1").Color);
        Assert.Equal(m.Game.Get<UiImage>("Fill").Color, m.Game.Get<TextLabel>("Score_2").Color);
    }

    /// <summary>At any health, with the icons at their pulse's largest, they stay clear of the labels under the bar.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 591)]
    public void The_icons_at_their_largest_clear_the_labels_at_any_health(int width, int height)
    {
        var m = new MatchFixture(2, width: width, height: height);
        m.Game.Ticks(2);
        var slider = m.Game.Get<Slider>("Slider");
        foreach (float health in new[] { 0f, 25, 50, 75, 100 })
        {
            slider.Value = health;
            // The scales are set by hand after the ticks and rendered with no further tick, so the
            // pulse has no turn to change them.
            m.Game.Object("Handle").Transform.LocalScale = new System.Numerics.Vector3(1.2f, 1.4f, 0);
            m.Game.Object("Handle _Enemy").Transform.LocalScale = new System.Numerics.Vector3(1.2f, 1.2f, 0);
            m.Game.Render();
            foreach (string icon in new[] { "Handle", "Handle _Enemy" })
                foreach (string label in new[] { "Score_1", "Miss_text", "Score_2", "DoChinhXac_text", "Mau_text" })
                    Assert.False(Drawn(m, icon).Overlaps(Drawn(m, label)), $"at health {health} \"{icon}\" {Drawn(m, icon)} covers \"{label}\" {Drawn(m, label)}");
        }
    }
}
