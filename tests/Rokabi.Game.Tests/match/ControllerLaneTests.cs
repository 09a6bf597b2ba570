/*
 * Plays matches with simulated controller buttons and reads the outcome from the conductor's
 * score, the lanes' ChoPhepDo flags, the pause state and the list of scene loads. Lane tests chart
 * arrows that open on the next tick, tick once, then press; a hit adds 350 to a score that starts
 * at 500. Pause tests run the game to six seconds before pressing anything. The last test plays a
 * whole song from a script and checks what the level saved. Button presses come from different
 * controller numbers, so none of them is tied to one controller.
 */
using Rokabi.Engine;
using Rokabi.Game.Overlays;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

/// <summary>Controller buttons in a match: lane presses exactly as lane keys are, and the match's controls.</summary>
public class ControllerLaneTests
{
    [Theory]
    // The defaults: the d-pad and the face buttons X A Y B.
    [InlineData(Key.PadLeft, LaneTable.Left, -1)]
    [InlineData(Key.PadX, LaneTable.Left, -1)]
    [InlineData(Key.PadDown, LaneTable.Down, -1)]
    [InlineData(Key.PadA, LaneTable.Down, -1)]
    [InlineData(Key.PadUp, LaneTable.Up, -1)]
    [InlineData(Key.PadY, LaneTable.Up, -1)]
    [InlineData(Key.PadRight, LaneTable.Right, -1)]
    [InlineData(Key.PadB, LaneTable.Right, -1)]
    // Rebound into a slot of the lane (0..3): the button takes the lane, and the slot's default presses nothing.
    [InlineData(Key.PadLB, LaneTable.Up, 2)]
    [InlineData(Key.PadRB, LaneTable.Left, 0)]
    [InlineData(Key.PadX, LaneTable.Right, 3)] // swapped: B goes to the left lane
    public void A_controller_button_hits_the_arrow_of_its_own_lane_only(Key button, int lane, int reboundSlot)
    {
        var keys = LaneKeyBindings.Default();
        // The slot's default must be read before Bind overwrites it, as it is pressed later to
        // show that it has lost the lane.
        Key replaced = reboundSlot < 0 ? Key.None : keys[lane, reboundSlot];
        if (reboundSlot >= 0) Assert.True(keys.Bind(lane, reboundSlot, button));
        // The changed bindings go into the store through the seed, so the match starts with them;
        // default cases leave the store without any.
        var m = new MatchFixture(2, seed: reboundSlot < 0 ? null : keys.Save).Playing();
        m.Chart(2, [.. Enumerable.Range(0, 4).Select(l => (l, MatchFixture.OpensNextTick))]);
        m.Game.Ticks(1);

        m.Game.PressPad(1, button);
        // One hit makes 850, from 500 plus 350. All four lanes hold an arrow, so a press that
        // reached a second lane would show here and in the flags below.
        Assert.Equal(850, m.Conductor.Diem_Player);
        Assert.Equal([.. Enumerable.Range(0, 4).Select(l => l != lane)], Enumerable.Range(0, 4).Select(l => m.Player(l).ChoPhepDo));
        if (replaced == Key.None) return;

        // The first arrows must be out of their window, so that a new one in this lane is the only
        // arrow the replaced key could hit. In the swapped case B still works, but for the left
        // lane.
        m.PastWindow();
        m.ArrowOn(2, lane);
        m.Game.Ticks(1);
        if (KeyNames.IsPadButton(replaced)) m.Game.PressPad(0, replaced);
        else m.Game.Press(replaced);
        Assert.True(m.Player(lane).ChoPhepDo, $"{replaced} still presses the lane");
    }

    [Fact]
    public void A_button_held_through_several_arrows_hits_only_the_first_and_hits_again_once_pressed_again()
    {
        var m = new MatchFixture(2).Playing();
        var input = m.World.Input;
        m.Chart(2, [.. Enumerable.Range(0, 4).Select(i => (LaneTable.Down, MatchFixture.OpensNextTick + 0.3 * i))]);
        m.Game.Ticks(1);
        input.QueuePadButton(0, Key.PadA, true);
        m.Game.Ticks(1);
        // Held on through the next three arrows: they go by unhit.
        m.Game.Ticks(58);
        Assert.Equal((850f, 3), (m.Conductor.Diem_Player, m.Conductor.Miss));
        m.Chart(2, (LaneTable.Down, MatchFixture.OpensNextTick));
        m.Game.Ticks(1);
        // Release and press are queued within one tick, and the press must still count as a new
        // one: 850 plus 350 gives 1200.
        input.QueuePadButton(0, Key.PadA, false);
        input.QueuePadButton(0, Key.PadA, true);
        m.Game.Ticks(1);
        Assert.Equal(1200, m.Conductor.Diem_Player);
    }

    [Fact]
    public void Start_pauses_and_resumes_b_resumes_and_back_retries_only_while_the_pause_panel_shows()
    {
        var game = new MatchFixture(2).Game;
        game.RunUntil(6);
        var pause = game.Get<NutPause>("Pausebutt");
        // The baseline for the loads: Back and B must leave it unchanged while no panel shows, and
        // the retry must add exactly one.
        int loads = game.Loads.Count;
        game.PressPad(0, Key.PadBack);
        game.PressPad(0, Key.PadB);
        game.Ticks(1);
        Assert.Equal((false, loads), (pause.on_pause, game.Loads.Count));

        game.PressPad(0, Key.PadStart);
        Assert.Equal((true, 0f), (pause.on_pause, game.World.Time.TimeScale));
        game.PressPad(0, Key.PadStart);
        Assert.Equal((false, 1f), (pause.on_pause, game.World.Time.TimeScale));
        game.PressPad(2, Key.PadStart);
        game.PressPad(2, Key.PadB);
        Assert.False(pause.on_pause);

        game.PressPad(3, Key.PadStart);
        game.PressPad(3, Key.PadBack);
        game.Ticks(1);
        Assert.Equal(2, game.Loads[^1].Scene);
        Assert.Equal(loads + 1, game.Loads.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_pause_panel_the_arrow_keys_or_d_pad_move_a_highlight_and_enter_or_a_taps_it(bool controller)
    {
        var game = new MatchFixture(2).Game;
        game.RunUntil(6);
        var grid = game.Get<FocusGrid>("CV_Menu");
        Key Pick(Key key, Key button) => controller ? button : key;
        game.Press(Pick(Key.Escape, Key.PadStart));
        var path = new List<int>();
        foreach (var (key, button) in new[] { (Key.Right, Key.PadRight), (Key.Right, Key.PadRight), (Key.Down, Key.PadDown), (Key.Left, Key.PadLeft), (Key.Up, Key.PadUp), (Key.Down, Key.PadDown) })
        {
            game.Press(Pick(key, button));
            path.Add(grid.Selected);
        }
        // The buttons form two rows, 0 1 above 2 3. The second Right stays at 1 because there is
        // no wrap, then Down, Left, Up and Down give 3, 2, 0 and 2.
        Assert.Equal([1, 1, 3, 2, 0, 2], path);
        Assert.Equal([1, 1, FocusGrid.FocusScale, 1], grid.Buttons.Select(b => b.LocalScale.X));

        // The give-up button: the level ends and the results follow.
        game.Press(Pick(Key.Enter, Key.PadA));
        game.Ticks(1);
        Assert.Equal(3, game.Loads[^1].Scene);
    }

    [Fact]
    public void A_chart_tap_script_written_with_a_controllers_buttons_wins_level_2_at_extreme_hard_without_a_miss()
    {
        // Two controllers take turns, a phrase each, as a player with a dance mat and a pad would.
        var script = InputScript.Parse(ChartTaps.PadScript(2, ChartTaps.SongStartAfterLoad(2)));
        var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, 2); s.SetInt(SaveKeys.DoKho, 5); }, script: script).Start(2);
        game.RunUntil(135);
        var s = game.Store;
        // The values come from the store, where the finished level saved them. 80300 equals the
        // starting 500 plus 228 times 350.
        Assert.Equal((80300, 0, 3), (s.GetInt(SaveKeys.SoDiem), s.GetInt(SaveKeys.SoMiss), s.GetInt(SaveKeys.SoSaoLV)));
        // Guards the setup: without events for the second controller, the win would not show that
        // two can share a song.
        Assert.Contains(script.Events, e => e.Pad == 1);
    }
}
