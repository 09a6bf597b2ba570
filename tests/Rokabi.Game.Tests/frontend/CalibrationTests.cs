/*
 * Drives the audio calibration panel in a simulated game: opens it by taps, presses keys at chosen
 * distances from the clicks and checks the offset it proposes, saves and shows. OpenCalibration
 * and PressOnClicks serve the tests that run in 1 ms frames, while the stall test steps 50 ms
 * frames with time-stamped presses. Target times come from the panel's StartTime and Period, so it
 * must be open before pressing begins.
 */
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class CalibrationTests
{
    private const double Frame = 1.0 / 1000;

    internal static (TestGame Game, Calibration Calibration) OpenCalibration()
    {
        var game = Screens.SongSelect();
        game.TapOn("TextCaiDat");
        game.TapOn("NutCanChinh");
        return (game, game.Get<Calibration>("CV_CanChinh"));
    }

    /// <summary>Presses a lane key on each click, late by lateness(n) seconds, in 1 ms frames.</summary>
    internal static void PressOnClicks(TestGame game, Calibration calibration, int presses, Func<int, double> lateness, Key key = Key.J)
    {
        for (int n = 0; n < presses; n++)
        {
            // The first target is one Period after StartTime, not StartTime itself. The loop stops
            // when the next step would reach the target, so the press lands in that frame; the
            // 1e-9 keeps rounding in the summed steps from costing one frame more.
            double at = calibration.StartTime + (n + 1) * Calibration.Period + lateness(n);
            while (game.World.Time.Time + Frame < at - 1e-9) game.World.Step(Frame);
            game.World.Input.QueueKey(key, true);
            game.World.Step(Frame);
            game.World.Input.QueueKey(key, false);
            game.World.Step(Frame);
        }
    }

    [Fact]
    public void Presses_40_ms_late_propose_40_ms_which_save_as_the_audio_offset()
    {
        var (game, calibration) = OpenCalibration();
        var plays = game.Audio.Events.Where(e => e.Op == AudioOp.Play && e.Clip == "ClickTrack").ToList();
        Assert.True(Assert.Single(plays).Loop);
        Assert.Contains(game.Audio.Events, e => e.Op == AudioOp.Pause && e.Clip == "StartScreen");

        // The first four presses are far off and left out; the rest scatter a little around 40 ms.
        PressOnClicks(game, calibration, 16, n => n < 4 ? 0.2 : 0.040 + (n % 3 - 1) * 0.004);
        // From n = 4 on the presses are 40, 44 and 36 ms late in turn, four of each, so their
        // middle is 40; the range leaves 2 ms for the frame length.
        Assert.InRange(calibration.Proposed!.Value, 38, 42);
        Assert.Contains("40 ms after", game.Get<TextLabel>("CanChinh_KetQua").Text);

        game.TapOn("CanChinh_Luu");
        Assert.InRange(game.Store.GetInt(SaveKeys.AudioOffset), 38, 42);
        Assert.Equal(AudioOffset.Text(calibration.Proposed.Value), game.Get<TextLabel>("DoTre_Text").Text);

        game.TapOn("CanChinh_Thoat");
        Assert.False(calibration.IsOpen);
        Assert.Contains(game.Audio.Events, e => e.Op == AudioOp.Stop && e.Clip == "ClickTrack");
        Assert.Contains(game.Audio.Events, e => e.Op == AudioOp.Resume && e.Clip == "StartScreen");
    }

    [Fact]
    public void Presses_are_timed_at_their_own_time_in_coarse_frames_and_a_stall_starts_the_count_again()
    {
        var (game, calibration) = OpenCalibration();
        var world = game.World;
        // Frames of 50 ms, each press queued with the time it happened at, 30 ms after its click.
        void Presses(int count)
        {
            for (int n = 0; n < count; n++)
            {
                // Counts on from the panel's own Count, not from n, so the helper still aims at
                // the right click after a stall has put the count back to zero.
                double at = calibration.StartTime + (calibration.Count + 1) * Calibration.Period + 0.030;
                while (world.Time.Time + 0.05 < at) world.Step(0.05);
                // Queued times are on the unscaled clock, so the distance left on the game clock
                // is added to it: 20 ms before the target gives UnscaledTime + 0.02, inside the
                // coming frame.
                double run = world.Time.UnscaledTime + (at - world.Time.Time);
                world.Input.QueueKey(Key.J, true, run);
                world.Input.QueueKey(Key.J, false, run + 0.01);
                world.Step(0.05);
            }
        }
        Presses(6);
        Assert.Equal(6, calibration.Count);
        world.Step(0.3);
        Assert.Equal((0, Calibration.StalledText), (calibration.Count, game.Get<TextLabel>("CanChinh_KetQua").Text));
        Presses(16);
        Assert.Equal(30, calibration.Proposed);
    }

    [Fact]
    public void Fewer_than_sixteen_presses_propose_nothing_and_other_keys_do_not_count()
    {
        var (game, calibration) = OpenCalibration();
        PressOnClicks(game, calibration, 15, _ => 0.02);
        // These targets begin again at n = 0 and are already past, so the Q presses follow at
        // once; if they counted, 18 would be more than the sixteen needed.
        PressOnClicks(game, calibration, 3, _ => 0.02, Key.Q);
        Assert.Equal((15, null), (calibration.Count, calibration.Proposed));
        Assert.Equal(0, game.Get<UiImage>("CanChinh_Luu").Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(new[] { 0.04, 0.04, 0.04 }, 0.04, 0.0)]
    [InlineData(new[] { 0.01, 0.03, 0.05, 0.07 }, 0.04, 0.02236)]
    [InlineData(new[] { -0.02, -0.01, 0.3 }, -0.01, 0.14855)] // one wild press moves the median little
    public void The_median_and_the_spread_of_the_latenesses(double[] lateness, double median, double spread)
    {
        // The spread is the standard deviation about the mean, dividing by the count: for 0.01 to
        // 0.07 the squares sum to 0.002, and the root of 0.002 / 4 is 0.02236. An even count takes
        // the mean of the middle two as its median, here 0.04.
        var (m, s) = Calibration.Measure(lateness);
        Assert.Equal(median, m, 5);
        Assert.Equal(spread, s, 4);
    }
}
