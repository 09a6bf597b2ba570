/*
 * Checks the state a match is in once its scene has started, before or without any play. The tests
 * seed a stored level and difficulty, through MatchFixture or an empty TestGame, let start-up run,
 * and then read the conductor, the scene objects and the store. Between them they cover the
 * corrected difficulty, the opening picture and labels, the camera and clock per level, the fit to
 * the screen's shape, and the arrow columns. Where a test runs on for some seconds, it does so to
 * show that nothing starts by itself.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

public class StartUpTests
{
    [Fact]
    public void An_empty_store_starts_level_1_at_extreme_hard_with_half_volumes()
    {
        var game = new TestGame().Start(2);
        var c = game.Get<Rokabi.Game.Match.ControlLight>("Light");
        // The conductor's own DoKho stays at 0 here; the corrected value 5 is found in CDK.DoHard
        // and in the store.
        Assert.Equal((1, 5, 0), (c.Level, c.CDK.DoHard, c.DoKho));
        Assert.Equal((0.5f, 0.5f, 0.5f), (c.Vol_1, c.Vol_2, c.Vol_3));
        Assert.Equal(5, game.Store.GetInt(SaveKeys.DoKho));
        Assert.Equal("Song: Tutorial \n Difficulty: Extreme Hard", game.Get<TextLabel>("Inform_Text").Text);
        Assert.Equal((0.5f, 0.5f), (c.AudioMusic.Volume, c.Audio_Sorvanta_1.Volume));
    }

    /// <summary>
    /// Level 1 turns a stored 1 or 3 into 5 but keeps 6, the spectator mode. Levels 2 and 3 replace
    /// a 0 by 5 and keep the other stored values in these rows, even 9, which has no difficulty
    /// name.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 5)]
    [InlineData(1, 1, 5)]
    [InlineData(1, 6, 6)]
    [InlineData(2, 3, 3)]
    [InlineData(2, 0, 5)]
    [InlineData(3, 0, 5)]
    [InlineData(3, 1, 1)]
    [InlineData(2, 9, 9)]
    public void The_stored_difficulty_is_corrected_for_the_level_and_saved(int level, int stored, int expected)
    {
        var m = new MatchFixture(level, stored);
        Assert.Equal(expected, m.Difficulty.DoHard);
        Assert.Equal(expected, m.Game.Store.GetInt(SaveKeys.DoKho));
    }

    [Fact]
    public void After_start_up_the_screen_is_black_the_receptors_hidden_and_the_labels_at_zero()
    {
        var m = new MatchFixture(2, 3);
        var c = m.Conductor;
        Assert.All(new[] { "Arrow_L", "Arrow_D", "Arrow_U", "Arrow_R", "Arrow_Lr", "Arrow_Dr", "Arrow_Ur", "Arrow_Rr" },
            name => Assert.Equal(Vector3.Zero, m.Game.Object(name).Transform.LocalScale));
        Assert.Equal(Color.Black, m.Game.Get<UiImage>("Canvas_Camera").Color);
        // Both sides start from 500 points, yet the labels below read 0, because the shown score
        // leaves that start out. Equal scores put the health at 50 %.
        Assert.Equal((500f, 500f), (c.Diem_Player, c.Diem_Enemy));
        Assert.Equal(["Score: 0", "Score: 0", "Miss: 0", "Health: 50 %", "Accuracy: 0 %"],
            new[] { "Score_1", "Score_2", "Miss_text", "Mau_text", "DoChinhXac_text" }.Select(n => m.Game.Get<TextLabel>(n).Text));
        Assert.Equal("Song: P.R.A.V \n Difficulty: Normal", c.Inform_Text.Text);
        Assert.Equal(9, c.PlayerSR.SortingOrder);
        Assert.Equal(new Vector3(1, 1.21f, 0), c.MiniMap_2tf.LocalScale);
        Assert.Same(c.MiniMap_2, c.MiniMap_Left.Sprite);
        Assert.Equal(new Vector3(0.7f, 0.8f, 0), c.Enemy.LocalScale);
        Assert.Equal(360, m.World.Screen.TargetFrameRate);
        Assert.True(m.World.Screen.NeverSleep);
    }

    [Theory]
    [InlineData(1, -4.34f, -2.94f, true)]
    [InlineData(2, -4.34f, -2.94f, true)]
    [InlineData(3, -3.27f, 0.11f, false)]
    public void Each_level_starts_its_camera_and_clock_by_its_table(int level, float x, float y, bool clockRuns)
    {
        var m = new MatchFixture(level);
        var c = m.Conductor;
        Assert.Equal(new Vector3(x, y, -10), c.MainCam.LocalPosition);
        Assert.Equal(clockRuns, c.BatDauGame);
        // Start-up sets size 4, then the fit gives the 16:9 size.
        Assert.Equal(4.02643f, c.MainCame.OrthographicSize, 0.0001f);
    }

    [Fact]
    public void Level_3_waits_with_the_camera_above_the_stage_until_the_dialogue_lets_it_go()
    {
        var m = new MatchFixture(3);
        // The clock's timer would have fired 29 times by 20 s, so a clock still at 0:00 shows that
        // it is held, not merely late.
        m.Game.RunUntil(20);
        var c = m.Conductor;
        Assert.Equal((0, 0), (c.Phut, c.Giay));
        Assert.Equal(new Vector3(-3.27f, 0.11f, -10), c.MainCam.LocalPosition);
        Assert.Equal(Vector3.Zero, c.MAP_TOP.LocalScale);
        // Only the dialogue speaks.
        Assert.DoesNotContain(m.Game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip != "Kelvarin_Speak");
    }

    [Fact]
    public void A_stored_level_of_4_starts_no_level_and_no_song()
    {
        var m = new MatchFixture(4);
        // Twelve seconds lie well past the ticks on which levels 1 to 3 start their songs, the 7th
        // or the 9th.
        m.Game.RunUntil(12);
        var c = m.Conductor;
        Assert.False(c.BatDauGame);
        Assert.Equal(0, c.Giay);
        // The "or" parts belong to the pattern after "is", so the test for Play applies to all
        // three clips.
        Assert.DoesNotContain(m.Game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip is "HUONGDAN" or "PRAV" or "Level3_Music");
    }

    /// <summary>
    /// The wide class begins somewhere above 16:9 and takes in 2:1. The heights agree with 1280 * h
    /// / w held between 591 and 720: 2340x1080 gives 590.8, so 591; 2560x1080 would give 540 but
    /// stays at 591; 1024x768 would give 960 but stays at 720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false, -250f, 64f, 720)]
    [InlineData(1920, 1080, false, -250f, 64f, 720)]
    [InlineData(1024, 768, false, -250f, 64f, 720)]
    [InlineData(1280, 640, true, -282.5f, 71f, 640)]
    [InlineData(2340, 1080, true, -282.5f, 71f, 591)]
    [InlineData(2560, 1080, true, -282.5f, 71f, 591)]
    public void The_screen_fit_places_the_receptor_canvases_by_aspect_class(int w, int h, bool wide, float leftX, float scaleX, int pictureHeight)
    {
        var m = new MatchFixture(2, width: w, height: h);
        var c = m.Conductor;
        Assert.Equal(wide, c.TyLeManHinh);
        Assert.Equal(leftX, c.Cv_arL.LocalPosition.X);
        Assert.Equal(scaleX, c.Cv_arR.LocalScale.X);
        Assert.Equal(pictureHeight, m.World.Screen.Height);
        Assert.Equal(wide ? 0.65f : 0.5f, c.Start_GameCV.MatchWidthOrHeight);
    }

    // The columns every tagged arrow takes at start-up, the same for both sides: left, down, up, right.
    [Theory]
    [InlineData("Arrow_Left_1", -2.2596f)]
    [InlineData("Arrow_Down_1", -0.7596002f)]
    [InlineData("Arrow_Up_1", 0.7403998f)]
    [InlineData("Arrow_Right_1", 2.2f)]
    [InlineData("Arrow_Left_2", -2.2596f)]
    [InlineData("Arrow_Down_2", -0.7596002f)]
    [InlineData("Arrow_Up_2", 0.7403998f)]
    [InlineData("Arrow_Right_2", 2.2f)]
    public void Every_arrow_of_a_lane_stands_in_its_column_after_start_up(string tag, float x)
    {
        var arrows = new MatchFixture(2).World.FindAllWithTag(tag);
        // Assert.All passes on an empty list, so a misspelt or missing tag has to be caught here
        // first.
        Assert.NotEmpty(arrows);
        Assert.All(arrows, a => Assert.Equal((x, 0f), (a.Transform.LocalPosition.X, a.Transform.LocalPosition.Z)));
    }
}
