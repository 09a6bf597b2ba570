/*
 * Steps the match scene frame by frame or tick by tick and compares camera positions, camera sizes
 * and icon scales with expected numbers. A test takes a started game from Match, or builds its own
 * where screen size or frame length matters, then writes ControlLight fields such as Luot_Di,
 * MiniMap_Scale or the clock to reach a state without playing up to it. Xs and Sizes sample one
 * value per step, and Runs turns samples into lengths of rest. The fields must be written before
 * sampling begins, since the first sample already shows one step.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

/// <summary>
/// The opening pans, the turn movement, the camera's breathing, the cover and the icon pulse. Pans and turns move
/// by their steps per frame of the staging's own rate (60 a second), so the frames here are that long.
/// </summary>
public class CameraStagingTests
{
    /// <summary>
    /// Half the height the camera shows at 16:9: twice 4.02643 times 16/9 gives a visible width of
    /// 14.316 units.
    /// </summary>
    private const float D = 4.02643f;
    private const double Frame = 1.0 / ControlLight.StagingFrameRate;

    /// <summary>
    /// Puts level and difficulty in the store before scene 2 starts, then steps one staging frame,
    /// so callers get a game whose opening movement is already one step in.
    /// </summary>
    private static (TestGame Game, ControlLight Light) Match(int level, int difficulty = 6)
    {
        var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, level); s.SetInt(SaveKeys.DoKho, difficulty); }).Start(2);
        game.World.Step(Frame);
        return (game, game.Get<ControlLight>("Light"));
    }

    private static Vector3 Camera(TestGame game) => game.Object("Main Camera").Transform.LocalPosition;

    /// <summary>Camera x after each of <paramref name="frames"/> staging frames.</summary>
    private static List<float> Xs(TestGame game, int frames)
    {
        var xs = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            game.World.Step(Frame);
            xs.Add(Camera(game).X);
        }
        return xs;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(360)]
    public void The_opening_pan_takes_as_long_at_any_frame_rate(int fps)
    {
        // Luot_Di leaving 0 marks the end of the pan. Each call builds a fresh game without Match,
        // which would spend its first frame at the staging length instead of the given one.
        double PanEnd(double frame)
        {
            var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, 2); s.SetInt(SaveKeys.DoKho, 5); }).Start(2);
            var light = game.Get<ControlLight>("Light");
            while (light.Luot_Di == 0) game.World.Step(frame);
            return game.World.Time.Time;
        }
        double atStagingRate = PanEnd(Frame);
        // 3.81 units at 0.2 a sixtieth of a second: about a third of a second, give or take a frame.
        Assert.InRange(atStagingRate, 0.3, 0.35);
        // The tolerance of 1/30 s is one whole frame at 30 fps, the coarsest rate tried, because
        // the end is only noticed between frames.
        Assert.InRange(PanEnd(1.0 / fps), atStagingRate - 1.0 / 30, atStagingRate + 1.0 / 30);
    }

    [Theory]
    [InlineData(1, -0.53f, 0)]
    [InlineData(2, -4.24f, 1)]
    public void Levels_1_and_2_pan_right_by_0_2_a_frame_and_level_2_swings_straight_on_to_the_opponent(int level, float restX, int turn)
    {
        var (game, light) = Match(level);
        Assert.Equal(-4.34f + 0.2f, Camera(game).X, 4);
        // Level 2 needs 20 frames for 3.81 units at 0.2, then 8 for the 3.71 back to -4.24 at 0.5,
        // so 40 frames bring both levels to rest.
        var xs = Xs(game, 40);

        Assert.Equal(0.2f, xs[1] - xs[0], 4);
        // A step past its point is corrected in the next frame.
        Assert.All(xs, x => Assert.InRange(x, -4.34f - 0.5f, -0.53f + 0.2f));
        Assert.Equal(restX, xs[^1], 4);
        Assert.Equal(-2.94f, Camera(game).Y, 4);
        Assert.Equal(turn, light.Luot_Di);
    }

    [Fact]
    public void Level_3_waits_above_the_stage_for_the_dialogue_then_pans_down_revealing_the_foreground_and_left()
    {
        var (game, light) = Match(3);
        var top = game.Object("Background_top").Transform;
        game.Ticks(100);
        Assert.Equal(new Vector3(-3.27f, 0.11f, -10), Camera(game));
        Assert.Equal(Vector3.Zero, top.LocalScale);

        light.BatDauGame = true;
        int down = 0;
        // From 0.11 down to -3.21 is 3.32 units, which takes 67 steps of 0.05; the foreground's
        // scale leaving zero marks the bottom.
        while (top.LocalScale == Vector3.Zero) { game.World.Step(Frame); down++; }
        Assert.InRange(down, 67, 69);
        // The frame whose step passes the pan's bottom already steps left, and so does the one that corrects it.
        Assert.Equal(-3.21f, Camera(game).Y);
        Assert.Equal(-3.27f - 0.1f, Camera(game).X, 4);
        Assert.Equal(new Vector3(1, 1, 0), top.LocalScale);

        int left = 0;
        while (light.Luot_Di == 0) { game.World.Step(Frame); left++; }
        Assert.InRange(left, 70, 72);
        // The frame that ends the pan already starts the player's turn: a step of 0.5 from where the camera
        // stood before that frame's pan step (at most one step of 0.05 past the pan's end).
        Assert.InRange(Camera(game).X, -6.78f - 0.05f + 0.5f - 1e-4f, -6.78f + 0.5f + 1e-4f);
        Assert.Equal(2, light.Luot_Di);
        game.Ticks(20);
        Assert.Equal(new Vector3(-0.11f, -3.21f, -10), Camera(game));
    }

    [Theory]
    [InlineData(1, 1, -0.53f, -2.47f)]
    [InlineData(1, 2, -2.47f, -0.53f)]
    [InlineData(2, 1, -0.53f, -4.24f)]
    [InlineData(2, 3, -4.24f, -3.27f)]
    [InlineData(2, 4, -0.53f, -3.27f)]
    [InlineData(3, 1, -0.11f, -6.08f)]
    [InlineData(3, 2, -6.08f, -0.11f)]
    [InlineData(3, 3, -6.08f, -3.27f)]
    [InlineData(3, 4, -0.11f, -3.27f)]
    public void A_turn_moves_the_camera_by_half_a_unit_a_frame_to_its_point(int level, int turn, float fromX, float toX)
    {
        var (game, light) = Match(level);
        // Lets the opening pans of levels 1 and 2 finish, so that only the turn written next moves
        // the camera.
        game.Ticks(40);
        light.Luot_Di = turn;
        var cam = game.Object("Main Camera").Transform;
        // Read rather than fixed, because levels 1 and 2 rest at -2.94 while level 3, still
        // waiting for its dialogue, stands at 0.11.
        float y = cam.LocalPosition.Y;
        cam.LocalPosition = new Vector3(fromX, y, -10);

        // The longest way, 5.97 units at level 3, takes 12 steps of 0.5, so 20 frames leave room
        // to correct a step past the point.
        var xs = Xs(game, 20);

        Assert.Equal(0.5f, MathF.Abs(xs[0] - fromX), 4);
        Assert.Equal(toX, xs[^1], 4);
        Assert.Equal(y, Camera(game).Y);
    }

    /// <summary>Camera sizes over <paramref name="ticks"/> ticks with the song marked as started.</summary>
    private static List<float> Sizes(TestGame game, ControlLight light, int ticks)
    {
        light.MiniMap_Scale = true;
        var camera = game.Get<Camera>("Main Camera");
        var sizes = new List<float>();
        for (int i = 0; i < ticks; i++)
        {
            game.Ticks(1);
            sizes.Add(camera.OrthographicSize);
        }
        return sizes;
    }

    [Fact]
    public void Level_2_breathes_at_16_9_widening_to_4_04643_holding_about_25_ticks_and_narrowing_back()
    {
        var (game, light) = Match(2);
        Assert.Equal(D, light.desiredHalfHeight, 4);
        var sizes = Sizes(game, light, 300);

        // The first widening starts from 4; every later cycle runs between d and d + 0.02.
        Assert.Equal(4.01f, sizes[0], 4);
        // Skipping 40 ticks drops the cycle that starts at 4, which lies below d and would
        // otherwise be the minimum.
        var later = sizes.Skip(40).ToList();
        Assert.Equal(D, later.Min(), 4);
        Assert.Equal(D + 0.02f, later.Max(), 3);
        var holds = Runs(sizes, s => MathF.Abs(s - (D + 0.02f)) < 1e-5f);
        Assert.True(holds.Count >= 8);
        // The first hold is left out because its cycle started from 4. The last is kept, so
        // another number of ticks than 300 could cut it short and fail the range.
        Assert.All(holds.Skip(1), n => Assert.InRange(n, 25, 27));
        Assert.All(sizes.Zip(sizes.Skip(1)), p => Assert.True(MathF.Abs(p.Second - p.First) <= 0.0101f));
    }

    [Theory]
    [InlineData(1, 100, false)]
    [InlineData(3, 69, false)]
    [InlineData(3, 70, true)]
    public void Level_3_breathes_deeper_from_1_10_with_its_smoke_and_level_1_never(int level, int clock, bool breathes)
    {
        var (game, light) = Match(level);
        // The clock is written as minutes and seconds: 69 becomes 1 and 9, one second before level
        // 3 starts to breathe, and 70 becomes 1 and 10.
        light.BatDauGame = false;
        (light.Phut, light.Giay) = (clock / 60, clock % 60);
        float before = game.Get<Camera>("Main Camera").OrthographicSize;
        var sizes = Sizes(game, light, 120);

        if (!breathes)
        {
            Assert.All(sizes, s => Assert.Equal(before, s));
            Assert.Equal(0, light.Status_Smoke);
            return;
        }
        Assert.Equal(4.02f, sizes[0], 4);
        // Widening by 0.02 stops at the first size past d + 0.05.
        Assert.InRange(sizes.Skip(40).Max(), D + 0.05f, D + 0.07f);
        Assert.Equal(D, sizes.Skip(40).Min(), 4);
        Assert.Equal(1, light.Status_Smoke);
    }

    /// <summary>
    /// Twice 3.30374 times 2340/1080 gives the same 14.316 units of width as 16:9 does. The 21:9
    /// window expects the 2340 x 1080 size, and 4:3 the 16:9 one.
    /// </summary>
    [Theory]
    [InlineData(1, 2340, 1080, 3.30374f, 0)]
    [InlineData(1, 1024, 768, 4.02643f, 0)]
    [InlineData(1, 2560, 1080, 3.30374f, 0)]
    [InlineData(2, 2340, 1080, 3.30374f, 0.02f)]
    public void Entered_directly_at_another_screen_size_the_camera_keeps_that_sizes_fit_through_the_song(int level, int width, int height, float d, float breath)
    {
        // The lane buttons fit to the size the match began at, not the 1280-wide one the conductor asks for.
        var game = new TestGame(width, height, seed_store: s => { s.SetInt(SaveKeys.Level2, level); s.SetInt(SaveKeys.DoKho, 6); }).Start(2);
        var camera = game.Get<Camera>("Main Camera");
        var sizes = new List<float>();
        // Sampling runs until the results scene is loaded, so the bounds below hold for the
        // opening as well as the song.
        while (!game.Loads.Any(l => l.Scene == 3))
        {
            game.Ticks(1);
            sizes.Add(camera.OrthographicSize);
        }

        Assert.True(sizes.Count > 3000);
        Assert.Equal(d, sizes[0], 4);
        Assert.InRange(sizes.Min(), d - 1e-4f, d + 1e-4f);
        Assert.InRange(sizes.Max(), d + breath - 1e-4f, d + breath + 1e-4f);
    }

    [Fact]
    public void A_defeat_makes_the_cover_opaque_and_halts_its_fade_where_it_stood()
    {
        var (game, light) = Match(1, 5);
        // The fade gets a few ticks to move first; the opponent's huge score then brings the
        // defeat while it is still under way.
        game.Ticks(4);
        (light.Giay, light.Diem_Enemy) = (2, 100_000);
        game.Ticks(2);
        Assert.True(light.VS_Chet_1);
        float halted = light.A_Start_Game;
        Assert.InRange(halted, 0.8f, 0.95f);

        game.Ticks(100);
        Assert.Equal(halted, light.A_Start_Game);
        // The image is fully black although A_Start_Game stopped below 1, so the field no longer
        // gives the cover's opacity.
        Assert.Equal(Color.Black, game.Get<UiImage>("Canvas_Camera").Color);
    }

    [Theory]
    [InlineData(1, 0, 0.02f, 26)]
    [InlineData(2, 0, 0.08f, 14)]
    [InlineData(3, 69, 0.02f, 26)]
    [InlineData(3, 70, 0.08f, 14)]
    public void The_icons_grow_to_1_2_shrink_to_1_and_rest_for_the_levels_hold(int level, int clock, float step, int restTicks)
    {
        var (game, light) = Match(level);
        light.BatDauGame = false;
        (light.Phut, light.Giay) = (clock / 60, clock % 60);
        (light.MNM_1X, light.MNM_1Y, light.MNM_2X, light.MNM_2Y) = (1, 1, 1, 1.2f);
        light.MiniMap_Scale = true;
        var opponent = game.Object("Handle _Enemy").Transform;
        var player = game.Object("Handle").Transform;

        var scales = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            game.Ticks(1);
            scales.Add(opponent.LocalScale.X);
            Assert.Equal(opponent.LocalScale.X, opponent.LocalScale.Y);
            // The player's icon starts 0.2 taller, so an unchanged gap shows that both icons take
            // the same step each tick.
            Assert.Equal(opponent.LocalScale.Y + 0.2f, player.LocalScale.Y, 4);
        }

        Assert.Equal(1 + step, scales[0], 4);
        // A step of 0.08 goes 1.08, 1.16, 1.24: growth may pass 1.2, but by no more than one step.
        Assert.InRange(scales.Max(), 1.2f, 1.2f + step);
        // A step past 1 is corrected in the next tick.
        Assert.InRange(scales.Min(), 1 - step - 1e-4f, 1f);
        var rests = Runs(scales, s => s == 1f);
        Assert.True(rests.Count >= 3);
        // The last rest is left out because the end of the 400 ticks may cut it short.
        Assert.All(rests.Take(rests.Count - 1), n => Assert.Equal(restTicks, n));
    }

    [Fact]
    public void A_defeat_stops_the_icon_pulse_where_it_stands()
    {
        var (game, light) = Match(2, 3);
        (light.MNM_1X, light.MNM_1Y, light.MNM_2X, light.MNM_2Y) = (1, 1, 1, 1.2f);
        light.MiniMap_Scale = true;
        game.Ticks(2);
        (light.Giay, light.Diem_Enemy) = (2, 100_000);
        game.Ticks(2);
        Assert.True(light.VS_Chet_1);
        var frozen = game.Object("Handle _Enemy").Transform.LocalScale;
        game.Ticks(60);
        Assert.Equal(frozen, game.Object("Handle _Enemy").Transform.LocalScale);
    }

    /// <summary>Lengths of the runs of consecutive values that match.</summary>
    private static List<int> Runs(List<float> values, Func<float, bool> match)
    {
        var runs = new List<int>();
        int n = 0;
        foreach (var v in values)
        {
            // A matching value only lengthens the current run; the first one that does not match
            // closes it, so match, match, other, match gives 2 and 1.
            if (match(v)) { n++; continue; }
            if (n > 0) runs.Add(n);
            n = 0;
        }
        // A run still open at the end of the list is counted too, whatever its length.
        if (n > 0) runs.Add(n);
        return runs;
    }
}
