/*
 * Checks how the difficulty index moves, what each change applies and what is saved.
 * DifficultyStep.Next and ChinhDoKho.InformText are tested as plain functions; the other tests
 * build a match and call the pointer handlers directly with the shared Click event, then read the
 * conductor, the label, the picture and the store. The index lives in DoHard, and the handlers
 * copy it to the store.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Overlays;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Match;

public class DifficultyPanelTests
{
    private static readonly PointerEvent Click = new(Vector2.Zero, false, 0);

    /// <summary>
    /// Level 1 only swaps 5 and 6, and null means that the arrow does nothing. Levels 2 and 3 wrap:
    /// left from 1 gives 6, right from 6 gives 1. Left tests only the lower end, so 9 becomes 8,
    /// and right only the upper, so -3 becomes -2.
    /// </summary>
    [Theory]
    [InlineData(1, 5, -1, 6)]
    [InlineData(1, 6, +1, 5)]
    [InlineData(1, 3, +1, null)]
    [InlineData(2, 1, -1, 6)]
    [InlineData(2, 6, +1, 1)]
    [InlineData(3, 3, -1, 2)]
    [InlineData(2, 9, -1, 8)]  // outside 1..6 each arrow applies only its own wrap
    [InlineData(2, 9, +1, 1)]
    [InlineData(2, -3, +1, -2)]
    [InlineData(2, -3, -1, 6)]
    [InlineData(2, 0, +1, 1)]
    [InlineData(0, 3, +1, null)]
    public void Arrows_step_the_index_by_level(int level, int from, int step, int? to) =>
        Assert.Equal(to, DifficultyStep.Next(level, from, step));

    // Each case: level, stored difficulty, the difficulty after the right arrow, its miss range, the label's text, the panel's picture.
    [Theory]
    [InlineData(2, 2, 3, 40, "\nNormal", "BinhThuong")]
    [InlineData(2, 5, 6, 0, "\nSpectator Mode", "KhanGia")]
    [InlineData(1, 5, 6, 0, "\nSpectator Mode", "KhanGia")]
    [InlineData(3, 1, 2, 60, "\n Easy", "De")]
    public void An_arrow_applies_the_new_difficulty_at_once_and_saves_it(int level, int stored, int after, int missRange, string text, string picture)
    {
        var m = new MatchFixture(level, stored);
        m.Game.Get<ChuyenKho_R>("ChuyenKho_R").OnPointerClick(Click);
        var c = m.Conductor;
        // The same name holds two things: the conductor's DoKho is the miss range, while
        // SaveKeys.DoKho stores the index kept in DoHard.
        Assert.Equal((after, missRange), (m.Difficulty.DoHard, c.DoKho));
        Assert.Equal(text, c.Inform_Text.Text);
        Assert.Equal(picture, m.Game.Get<SpriteDisplay>("DoKho_Text").Sprite?.Name);
        Assert.Equal(after, m.Game.Store.GetInt(SaveKeys.DoKho));
    }

    [Theory]
    [InlineData(1, 2, "\nExtreme Easy")]
    [InlineData(1, 3, "Extreme Easy")]
    [InlineData(6, 3, "\n Spectator Mode")]
    [InlineData(4, 1, "\nHard")]
    public void Texts_after_a_change_name_only_the_difficulty(int doHard, int level, string text) =>
        Assert.Equal(text, ChinhDoKho.InformText(level, doHard));

    [Fact]
    public void An_unknown_index_changes_nothing_but_is_saved()
    {
        var m = new MatchFixture(2, 4);
        m.Difficulty.DoHard = 9;
        m.Difficulty.ChinhMucDo();
        // The miss range of 20 and the picture are those of difficulty 4, which the match started
        // with.
        Assert.Equal(20, m.Conductor.DoKho);
        Assert.Equal("Kho", m.Game.Get<SpriteDisplay>("DoKho_Text").Sprite?.Name);
        Assert.Equal(9, m.Game.Store.GetInt(SaveKeys.DoKho));
    }

    [Fact]
    public void The_button_opens_the_panel_and_the_close_button_saves_and_hides_it()
    {
        var m = new MatchFixture(2, 4);
        var panel = m.Game.Object("CV_ChinhDoKho").Transform;
        Assert.Equal((Vector3.Zero, new Vector3(0, 40, 0)), (panel.LocalScale, panel.LocalPosition));
        m.Difficulty.OnPointerDown(Click);
        Assert.Equal(new Color(0, 0.5f, 1, 1), m.Difficulty.Nut.Color);
        m.Difficulty.OnPointerUp(Click);
        m.Difficulty.OnPointerClick(Click);
        Assert.Equal(new Vector3(50, 50, 0), panel.LocalScale);
        // A different value is stored first, so finding 4 afterwards proves that closing writes
        // the current index.
        m.Game.Store.SetInt(SaveKeys.DoKho, 1);
        m.Game.Get<Exit_DoKho>("Exit_DoKho").OnPointerClick(Click);
        Assert.Equal(Vector3.Zero, panel.LocalScale);
        Assert.Equal(4, m.Game.Store.GetInt(SaveKeys.DoKho));
    }

    [Fact]
    public void Switching_to_spectator_mode_mid_song_plays_from_the_next_tick()
    {
        var m = new MatchFixture(2, 5).Playing();
        m.ArrowOn(2, 2);
        // Nobody presses, so the score stays at its starting 500; after the switch from 5 to 6 the
        // same arrow is hit without input and adds 350.
        m.Game.Ticks(2);
        Assert.Equal(500, m.Conductor.Diem_Player);
        m.Game.Get<ChuyenKho_R>("ChuyenKho_R").OnPointerClick(Click);
        m.Game.Ticks(1);
        Assert.Equal(850, m.Conductor.Diem_Player);
    }
}
