/*
 * Brings a running match to defeat, either by writing the health slider or by giving the opponent
 * a huge score, and checks what follows tick by tick. The score route takes two ticks, one to
 * reach the health and one to trigger, and the clock has to stand at second 2 or later of a
 * minute. From the trigger on, the tests count ticks to the retry button, the final pose and the
 * end of the zoom, and check that clock and lanes stand still.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Lanes;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

/// <summary>The defeat: its threshold and clock gate, the dying and final poses, the retry button, the zoom.</summary>
public class DefeatTests
{
    private static (TestGame Game, ControlLight Light) Match(int level, int difficulty)
    {
        var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, level); s.SetInt(SaveKeys.DoKho, difficulty); }).Start(2);
        game.Ticks(1);
        return (game, game.Get<ControlLight>("Light"));
    }

    /// <summary>Health as the defeat test reads it at the next tick; the scores bring it back to 50 afterwards.</summary>
    private static void SetHealth(TestGame game, float health) => game.Get<Slider>("Slider").Value = health;

    /// <summary>
    /// The threshold is inclusive: 10 starts the defeat and 10.01 doesn't.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.01f, false)]
    [InlineData(0f, true)]
    public void Health_of_10_or_less_starts_the_defeat(float health, bool defeated)
    {
        var (game, light) = Match(1, 5);
        light.Giay = 2;
        SetHealth(game, health);
        game.Ticks(1);
        Assert.Equal(defeated, light.VS_Chet_1);
        // By now the scores have put the health back to 50, so a defeat must stay latched and a
        // survivor must stay alive.
        game.Ticks(5);
        Assert.Equal(defeated, light.VS_Chet_1);
    }

    /// <summary>
    /// The gate reads the seconds alone: 1:00 and 1:01 hold the defeat back just as 0:01 does.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(0, 2, true)]
    [InlineData(1, 0, false)]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    public void The_defeat_waits_while_the_clock_shows_second_0_or_1_of_a_minute(int minutes, int seconds, bool defeated)
    {
        var (game, light) = Match(2, 3);
        light.BatDauGame = false;
        (light.Phut, light.Giay) = (minutes, seconds);
        light.Diem_Enemy = 100_000;
        game.Ticks(20);
        Assert.Equal(defeated, light.VS_Chet_1);
    }

    [Fact]
    public void The_defeat_freezes_the_level_plays_a_tune_shows_retry_at_the_25th_tick_and_the_final_pose_at_the_51st()
    {
        var (game, light) = Match(1, 5);
        game.RunUntil(8);
        var retry = game.Object("NutChoiLai").Transform;
        var down = game.Get<Arrow_DOWN_2>("Arrow_Dr");
        int events = game.Audio.Events.Count;
        light.Diem_Enemy = 100_000;
        // This tick carries the score into the health. The defeat follows on the next one, which
        // is why the trigger is expected at tick 1 of the loop.
        game.Ticks(1);
        var clock = (light.Phut, light.Giay);
        var canvas = game.Object("Canvas_ArrowRight_Fall").Transform.LocalPosition;

        int trigger = 0;
        var retryShown = 0;
        var finalAt = 0;
        for (int tick = 1; tick <= 80; tick++)
        {
            game.Ticks(1);
            if (trigger == 0 && light.VS_Chet_1) trigger = tick;
            if (trigger == 0) continue;
            // Counts the triggering tick as 1, so a trigger at tick 1 puts the retry button at
            // tick 25 and the final pose at tick 51.
            int n = tick - trigger + 1;
            if (retryShown == 0 && retry.LocalScale != Vector3.Zero) retryShown = n;
            if (finalAt == 0 && down.VS_Status == LaneTable.FinalCode) finalAt = n;
            if (finalAt == 0) Assert.Equal(LaneTable.DyingCode, down.VS_Status);
        }

        Assert.Equal(1, trigger);
        Assert.Equal(25, retryShown);
        Assert.Equal(51, finalAt);
        Assert.True(light.VS_Chet_2);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), retry.LocalScale);
        Assert.Equal(Vector3.Zero, game.Object("Menu_4").Transform.LocalScale);
        Assert.Equal(41, game.Get<SpriteDisplay>("Player").SortingOrder);
        Assert.Equal(2, light.Luot_Di);
        Assert.Equal(light.Cam_2.X, game.Object("Main Camera").Transform.LocalPosition.X);

        var heard = game.Audio.Events.Skip(events).ToList();
        // The "or" belongs to the pattern, so either clip will do, but only in a Play event.
        Assert.Contains(heard, e => e.Op == AudioOp.Play && e.Clip is "Thua_Sound" or "Thua_Sound_1");

        // The clock and the lanes stand still from the defeat on.
        game.RunUntil(40);
        Assert.Equal(clock, (light.Phut, light.Giay));
        Assert.Equal(canvas, game.Object("Canvas_ArrowRight_Fall").Transform.LocalPosition);
        Assert.DoesNotContain(game.Loads, l => l.Scene == 3);
    }

    [Fact]
    public void The_defeat_zooms_from_4_to_3_5_in_25_ticks_while_the_player_grows_to_0_64()
    {
        var (game, light) = Match(1, 5);
        var camera = game.Get<Camera>("Main Camera");
        var player = game.Object("Player").Transform;
        float startScale = player.LocalScale.X;
        (light.Giay, light.Diem_Enemy) = (2, 100_000);
        game.Ticks(2);
        Assert.True(light.VS_Chet_1);

        var sizes = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            game.Ticks(1);
            sizes.Add(camera.OrthographicSize);
        }

        Assert.Equal(4 - 0.02f, sizes[0], 4);
        // From 4 to 3.5 is 25 steps of 0.02. Index 26 is the 27th tick, which leaves room for one
        // step past the end and its correction.
        Assert.Equal(3.5f, sizes[26]);
        Assert.All(sizes.Skip(26), s => Assert.Equal(3.5f, s));
        // A step past 3.5 is corrected in the next tick.
        Assert.All(sizes, s => Assert.InRange(s, 3.5f - 0.02f - 1e-4f, 4f));
        // Guards the next check: without a smaller start, a scale of 0.64 wouldn't show any
        // growth.
        Assert.True(startScale < 0.64f);
        Assert.Equal(new Vector3(0.64f, 0.64f, 0), player.LocalScale);
    }
}
