/*
 * Drives the lane buttons of a level 2 match by finger, mouse and key, and checks the score,
 * misses, colours and layout that result. Most tests start the song with Playing, which empties
 * both charts, then put one arrow in a lane with ArrowOn and run one tick to open its hit window.
 * Pointer and key events are queued on the world's input and take effect at the next step, so each
 * queueing needs a step before its assertion. The layout tests seed the save store instead,
 * because the layout is chosen from it when the scene starts.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Controls;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Match;

public class LaneButtonTests
{
    /// <summary>Render-pixel centre of a lane button, for taps.</summary>
    private static Vector2 Centre(MatchFixture m, int lane)
    {
        // Drawing comes first because the rectangle is that of a drawn object; the null renderer
        // is enough, as only the position is wanted.
        m.World.Render(NullRenderer.Instance);
        Assert.True(m.World.TryGetScreenRect(m.Game.Object(LaneTable.All[lane].Button), out var r));
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void A_tap_on_a_lane_button_hits_the_arrow_inside()
    {
        var m = new MatchFixture(2).Playing();
        m.ArrowOn(2, LaneTable.Down);
        // ArrowOn places the arrow 0.109999 s ahead. After this 0.02 s tick it is 0.089999 s away,
        // just inside the 0.09 s window; without the tick the tap would come too early.
        m.Game.Ticks(1);
        var p = Centre(m, LaneTable.Down);
        m.Game.Tap(p.X, p.Y);
        // A match starts at 500 and a hit adds 350.
        Assert.Equal(850, m.Conductor.Diem_Player);
        Assert.Equal(4, m.PlayerDown.VS_Status);
        Assert.Equal(LaneButton.IdleColor, m.Button(LaneTable.Down).MuiTen.Color);
    }

    [Fact]
    public void A_tapped_hit_with_the_last_popup_slot_busy_still_scores_and_shows_the_old_popup_again()
    {
        var m = new MatchFixture(2).Playing();
        var c = m.Conductor;
        (c.Chay[10], c.Chay_Status, c.TongPhimBam_0) = (true, "7", 4);
        m.ArrowOn(2, LaneTable.Down);
        m.Game.Ticks(1);
        var p = Centre(m, LaneTable.Down);
        m.Game.Tap(p.X, p.Y);
        // Runs to the tick that closes the window, when an arrow left unjudged would be counted as
        // a miss; only then does a miss count of zero prove the hit.
        m.PastWindow();

        Assert.Equal((850f, 0), (c.Diem_Player, c.Miss));
        // The hit leaves the seeded status and count alone, so the digits read 0004 and not 0005,
        // although the score has gone up by 350.
        Assert.Equal(("7", 4, "0004"), (c.Chay_Status, c.TongPhimBam_0, c.SoDem[6]));
        Assert.Equal(LaneTable.All[LaneTable.Down].Code, m.PlayerDown.VS_Status);
    }

    [Fact]
    public void On_a_handheld_device_a_second_finger_cancels_every_press()
    {
        var m = new MatchFixture(2, handheld: true).Playing();
        Assert.Equal(2, m.PlayerDown.LoaiThietBi);
        m.ArrowOn(2, LaneTable.Up);
        m.Game.Ticks(1);
        // The finger rests on the left lane while the arrow waits in the up lane, so the finger
        // itself can't score and any change comes from the key.
        var left = Centre(m, LaneTable.Left);
        m.World.Input.QueuePointerDown(left.X, left.Y);
        m.World.Step(GameTime.FixedDeltaTime);
        var button = m.Button(LaneTable.Up);
        var before = button.MuiTen.Color;
        m.Game.Press(Key.J);
        Assert.Equal(before, button.MuiTen.Color);
        Assert.Equal(500, m.Conductor.Diem_Player);
        // With one finger on the screen a new press scores.
        m.World.Input.QueuePointerUp(left.X, left.Y);
        // The same arrow is pressed again: its window lasts nine ticks and only a few have passed,
        // so the cancelled press has not used it up.
        m.Game.Press(Key.J);
        Assert.Equal(850, m.Conductor.Diem_Player);
    }

    [Fact]
    public void A_finger_slid_onto_a_button_presses_it_and_sliding_off_lets_it_go()
    {
        var m = new MatchFixture(2).Playing();
        m.ArrowOn(2, LaneTable.Down);
        m.Game.Ticks(1);
        // Both centres are taken before the finger goes down, so that the slide is a single move
        // from one button to the other.
        var (left, down) = (Centre(m, LaneTable.Left), Centre(m, LaneTable.Down));
        m.World.Input.QueuePointerDown(left.X, left.Y);
        m.World.Step(GameTime.FixedDeltaTime);
        m.World.Input.QueuePointerMove(down.X, down.Y);
        m.World.Step(GameTime.FixedDeltaTime);
        // The finger came down on the left button, so this score can only come from its entering
        // the down button.
        Assert.Equal(850, m.Conductor.Diem_Player);
        Assert.Equal(LaneButton.PressedColor, m.Button(LaneTable.Down).MuiTen.Color);

        // The finger moves away without being lifted, so it is leaving the button that releases
        // it.
        m.World.Input.QueuePointerMove(left.X, left.Y);
        m.World.Step(GameTime.FixedDeltaTime);
        Assert.Equal(LaneButton.IdleColor, m.Button(LaneTable.Down).MuiTen.Color);
        Assert.False(m.Button(LaneTable.Down).trangthai);
    }

    [Fact]
    public void Off_a_handheld_device_two_fingers_press_as_one()
    {
        var m = new MatchFixture(2).Playing();
        Assert.Equal(1, m.PlayerDown.LoaiThietBi);
        m.ArrowOn(2, LaneTable.Up);
        m.Game.Ticks(1);
        var left = Centre(m, LaneTable.Left);
        m.World.Input.QueuePointerDown(left.X, left.Y);
        m.World.Step(GameTime.FixedDeltaTime);
        // The same finger and key as in the handheld test, but here the key scores at its first
        // press.
        m.Game.Press(Key.J);
        Assert.Equal(850, m.Conductor.Diem_Player);
    }

    [Fact]
    public void A_mouse_held_on_a_button_hits_each_arrow_of_its_lane_on_the_tick_its_window_opens()
    {
        var m = new MatchFixture(2).Playing();
        var p = Centre(m, LaneTable.Right);
        // The pointer goes down before any arrow exists and is not lifted until the end, so no hit
        // below comes from a fresh press.
        m.World.Input.QueuePointerDown(p.X, p.Y);
        m.World.Step(GameTime.FixedDeltaTime);
        Assert.True(m.Button(LaneTable.Right).trangthai);
        for (int i = 1; i <= 3; i++)
        {
            m.ArrowOn(2, LaneTable.Right);
            m.Game.Ticks(1);
            // The expected scores are 850, 1200 and 1550, each reached on the very tick that opens
            // the window.
            Assert.Equal(500 + 350 * i, m.Conductor.Diem_Player);
            Assert.False(m.Player(LaneTable.Right).ChoPhepDo);
            // The window must close before the next round, since ArrowOn replaces the player's
            // whole chart.
            m.PastWindow();
        }
        // A resting finger's hits are not the player's timing.
        Assert.Equal(0, m.Conductor.HitCount);
        // Resting the pointer on an empty lane costs nothing here, whereas the key pressed early
        // in "K+ A L K-" below is charged as an empty press.
        Assert.Equal(0, m.Conductor.Miss);
        m.World.Input.QueuePointerUp(p.X, p.Y);
        m.World.Step(GameTime.FixedDeltaTime);
        Assert.False(m.Button(LaneTable.Right).trangthai);
    }

    /// <summary>
    /// Right-lane input, one step per frame: "A" an arrow's window opens, "L" it closes, "k" K down and up within
    /// one frame, "K+"/"K-" K down/up, "2" K and the right arrow key down in one frame, "." an empty frame.
    /// </summary>
    [Theory]
    [InlineData("A k L", 850, 0)] // one tap per arrow hits it
    [InlineData("A K+ L A L A L K-", 850, 2)] // a held key hits only the arrow it was pressed for
    [InlineData("K+ A L K-", 500, 2)] // a key pressed before its arrow came hits nothing, and was an empty press
    [InlineData("A 2 L", 850, 0)] // two keys of one lane in one frame hit once
    [InlineData("A k . k L A k L", 1200, 0)] // the second tap of an arrow finds it judged, and costs nothing
    public void A_lane_key_is_a_tap(string steps, int score, int misses)
    {
        var m = new MatchFixture(2).Playing();
        // Song time of the latest arrow, kept so that "L" knows when its window ends.
        double due = 0;
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                // The time is worked out before the tick, from the same SongNow that ArrowOn used,
                // so it matches the arrow's own.
                case "A": m.ArrowOn(2, LaneTable.Right); due = m.SongNow + MatchFixture.OpensNextTick; m.Game.Ticks(1); break;
                // Waits by time and not by a tick count, because the steps since "A" may have used
                // up some of the window. The loop ends past the closing time, so a missed arrow is
                // already counted. In "K+ A L K-" that makes one miss for the empty press and one
                // for the arrow.
                case "L": while (m.SongNow <= due + Judgement.Window) m.Game.Ticks(1); break;
                case "k": m.Game.Press(Key.K); break;
                case "K+": m.Game.Key(Key.K, true); break;
                case "K-": m.Game.Key(Key.K, false); break;
                case "2":
                    // Both keys are queued before a single step, so they arrive in the same frame.
                    m.World.Input.QueueKey(Key.K, true);
                    m.World.Input.QueueKey(Key.Right, true);
                    m.World.Step(GameTime.FixedDeltaTime);
                    break;
                default: m.Game.Ticks(1); break;
            }
        }
        Assert.Equal((score, misses), ((int)m.Conductor.Diem_Player, m.Conductor.Miss));
        // This holds even after "2", whose keys are never let go: a key leaves no held state on
        // the button, unlike a resting pointer.
        Assert.False(m.Button(LaneTable.Right).trangthai);
    }

    [Theory]
    [InlineData(4, 1280, 720, LaneTable.Left, -13.224f, 3.58f, 1.4f, 3.3f, 6.3f)]
    [InlineData(4, 1280, 640, LaneTable.Left, -13.64f, 3.5f, 1.4f, 3.5f, 6.2f)]
    [InlineData(1, 1280, 720, LaneTable.Up, 0.2f, 1.15f, 1.5f, 1f, 1f)]
    [InlineData(1, 1280, 640, LaneTable.Up, 0.2f, 1.15f, 1.5f, 1f, 1f)]
    [InlineData(2, 1280, 720, LaneTable.Right, 1.45f, 6.5f, 1.5f, 1f, 1f)]
    [InlineData(2, 2340, 1080, LaneTable.Right, 2.24f, 6.5f, 1.5f, 1f, 1f)]
    [InlineData(3, 1280, 640, LaneTable.Down, -2.04f, -1.1f, 1.5f, 1f, 1f)]
    [InlineData(3, 720, 1280, LaneTable.Down, -2.349f, -1.1f, 1.5f, 1f, 1f)]
    public void Layouts_place_the_buttons_by_aspect_class(int layout, int w, int h, int lane, float x, float y, float scale, float sw, float sh)
    {
        // The rows pair screens of different shape. Layout 4 moves its left button from x -13.224
        // at 16:9 to -13.64 at 2:1, while layout 1 keeps its place on both.
        var m = new MatchFixture(2, width: w, height: h, seed: s => s.SetInt(SaveKeys.CaiDatDangPhim, layout));
        m.Game.Ticks(1);
        var t = m.Game.Object(LaneTable.All[lane].Button).Transform;
        Assert.Equal(new Vector3(x, y, 0), t.LocalPosition);
        Assert.Equal(scale, t.LocalScale.X);
        Assert.Equal(new Vector2(sw, sh), t.Size);
    }

    [Fact]
    public void Layout_4_colours_each_panel_in_its_lane_colour()
    {
        var m = new MatchFixture(2, seed: s => s.SetInt(SaveKeys.CaiDatDangPhim, 4));
        var left = m.Button(LaneTable.Left);
        // In layout 4 idle and pressed share one colour and differ only in alpha, 0.2 against 1.
        Assert.Equal(new Color(1, 0, 0.9f, 0.2f), left.MuiTen.Color);
        Assert.Equal("MuiTenPhim_2", left.MuiTen.Sprite?.Name);
        m.Game.Key(Key.D, true);
        Assert.Equal(new Color(1, 0, 0.9f, 1), left.MuiTen.Color);
        m.Game.Key(Key.D, false);
        Assert.Equal(new Color(1, 0, 0.9f, 0.2f), left.MuiTen.Color);
    }

    [Fact]
    public void A_layout_outside_1_to_4_leaves_the_buttons_as_built()
    {
        var m = new MatchFixture(2, seed: s => s.SetInt(SaveKeys.CaiDatDangPhim, 7));
        // Read before the test runs any ticks, so a later move by the layout code would show as a
        // difference.
        var built = m.Game.Object("Key_Left").Transform.LocalPosition;
        m.Game.Ticks(3);
        Assert.Equal(built, m.Game.Object("Key_Left").Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 6)]
    [InlineData(3, 6)]
    [InlineData(4, 6)]
    [InlineData(4, 5)]
    [InlineData(2, 5)]
    public void Buttons_come_back_from_spectator_mode_with_the_scenes_picture_and_the_layouts_colours(int layout, int difficulty)
    {
        var m = new MatchFixture(2, difficulty, seed: s => s.SetInt(SaveKeys.CaiDatDangPhim, layout)).Revealed();
        bool spectator = difficulty == 6;
        // Leaves Spectator Mode in the rows that began at difficulty 6; the following tick lets
        // the buttons react.
        m.Difficulty.DoHard = 3;
        m.Game.Ticks(1);
        var lane = LaneTable.All[LaneTable.Left];
        var image = m.Button(LaneTable.Left).MuiTen;
        var (idle, pressed) = layout == 4 ? (lane.PanelColor.WithAlpha(0.2f), lane.PanelColor.WithAlpha(1)) : (LaneButton.IdleColor, LaneButton.PressedColor);
        Assert.NotEqual(Vector3.Zero, m.Game.Object(lane.Button).Transform.LocalScale);
        // Only layout 4 outside Spectator Mode starts with the panel picture; Spectator Mode's presses leave the pressed colour.
        Assert.Equal(layout == 4 && !spectator ? "MuiTenPhim_2" : "MuiTenPhim_Left", image.Sprite?.Name);
        Assert.Equal(spectator ? pressed : idle, image.Color);

        m.Game.Key(Key.D, true);
        Assert.Equal(pressed, image.Color);
        m.Game.Key(Key.D, false);
        // One press and release brings back the idle colour whatever came before: layout 4 after
        // Spectator Mode goes from alpha 1 to 0.2.
        Assert.Equal(idle, image.Color);
    }

    [Fact]
    public void Spectator_mode_hides_the_buttons_and_plays_the_players_side()
    {
        var m = new MatchFixture(2, 6).Playing();
        Assert.All(LaneTable.All, l => Assert.Equal(Vector3.Zero, m.Game.Object(l.Button).Transform.LocalScale));
        m.ArrowOn(2, LaneTable.Left);
        // No input is queued, so the 350 points come from the mode playing the lane itself.
        m.Game.Ticks(2);
        Assert.Equal(850, m.Conductor.Diem_Player);

        m.Difficulty.DoHard = 3;
        m.Game.Ticks(1);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), m.Game.Object("Key_Left").Transform.LocalScale);
        m.ArrowOn(2, LaneTable.Right);
        m.Game.Ticks(2);
        // Again nothing is pressed, but now the open arrow goes unhit and the score stays at 850.
        Assert.Equal(850, m.Conductor.Diem_Player);
    }
}

