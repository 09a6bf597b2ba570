using Rokabi.Content.Audio;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Xunit.Abstractions;

namespace Rokabi.Game.Tests.Match;

/// <summary>
/// Plays the real scene at a frame rate and watches the lanes as they are drawn: where each frame draws them,
/// and the moment each arrow's centre crosses its receptor's centre, against the song's start + its note time.
/// </summary>
public class ArrowTimingTests(ITestOutputHelper output)
{
    private static MatchFixture ToSongStart(int level, int width, int height, double frame)
    {
        var m = new MatchFixture(level, 6, width, height);
        m.Conductor.BatDauGame = true;
        while (double.IsNaN(m.Conductor.SongStartTime)) m.World.Step(frame);
        return m;
    }

    [Theory]
    [InlineData(1, 1280, 720, 360)]
    [InlineData(2, 1280, 720, 360)]
    [InlineData(2, 1280, 640, 144)]
    [InlineData(2, 1920, 1080, 60)]
    [InlineData(2, 1024, 768, 360)]
    [InlineData(2, 2560, 1080, 360)]
    [InlineData(2, 2340, 1080, 60)]
    [InlineData(3, 1280, 720, 360)]
    public void Every_arrow_is_drawn_on_its_receptor_at_its_notes_time(int level, int width, int height, int fps)
    {
        double frame = 1.0 / fps;
        var m = ToSongStart(level, width, height, frame);
        var world = m.World;
        double start = m.Conductor.SongStartTime;
        var (opponentCanvas, playerCanvas) = m.Conductor.LaneCanvases!.Value;
        var camera = m.Conductor.MainCam;

        var watched = new List<(Transform Canvas, float LocalY, Transform Receptor, double Due)>();
        var chart = Charts.For(level);
        foreach (int side in new[] { 1, 2 })
        {
            var canvas = side == 1 ? opponentCanvas : playerCanvas;
            var notes = chart.Where(n => n.Side == side).ToList();
            Assert.Equal(notes.Count, canvas.Children.Count);
            for (int i = 0; i < notes.Count; i++)
            {
                var lane = LaneTable.All[notes[i].Lane];
                var receptor = m.Game.Object(side == 1 ? lane.OpponentReceptor : lane.PlayerReceptor).Transform;
                watched.Add((canvas, canvas.Children[i].LocalPosition.Y, receptor, start + notes[i].Time));
            }
        }

        var gaps = new double[watched.Count];
        Array.Fill(gaps, double.NaN);
        var crossed = new double[watched.Count];
        Array.Fill(crossed, double.NaN);
        double end = start + chart.Max(n => n.Time) + 0.5, before = world.Time.Time;
        while (world.Time.Time < end)
        {
            world.Step(frame);
            double now = world.Time.Time, camY = world.Placement(camera).Position.Y;
            for (int i = 0; i < watched.Count; i++)
            {
                var w = watched[i];
                if (Math.Abs(w.Due - now) > 0.1 || !double.IsNaN(crossed[i])) continue;
                // Arrows are children of their canvas, the canvas of the camera: all in world units, unscaled.
                double gap = world.DrawnPosition(w.Canvas).Y + w.LocalY - (world.Placement(w.Receptor).Position.Y - camY);
                if (gaps[i] < 0 && gap >= 0) crossed[i] = before + (now - before) * -gaps[i] / (gap - gaps[i]);
                gaps[i] = gap;
            }
            before = now;
        }

        var error = watched.Select((w, i) => crossed[i] - w.Due).ToList();
        output.WriteLine($"level {level} at {width}x{height}, {fps} fps: {watched.Count} arrows, worst |crossing - note| {error.Max(Math.Abs) * 1000:0.00} ms");
        // The receptors sit on the camera canvas, so the camera's breathing lifts them a little (up to about 6 ms of
        // scrolling in level 3); the charts are placed for the rest size.
        Assert.All(error, e => Assert.InRange(e, -0.008, 0.008));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(360)]
    public void Each_frame_draws_the_lanes_where_the_song_time_of_the_frame_puts_them(int fps)
    {
        double frame = 1.0 / fps;
        var m = ToSongStart(2, 1280, 720, frame);
        var world = m.World;
        var level = LevelScript.For(2)!;
        var (_, player) = m.Conductor.LaneCanvases!.Value;
        float previous = float.NaN;
        int still = 0, frames = 0;
        // From the first tick after the song's start (until then the lanes stand at their start, 20 ms at most).
        m.Game.Ticks(1);
        for (int i = 0; i < fps * 3; i++)
        {
            world.Step(frame);
            float drawn = world.DrawnPosition(player).Y;
            double rises = (world.Time.Time - m.Conductor.SongStartTime) / GameTime.FixedDeltaTime;
            Assert.InRange(drawn - level.CanvasY(2, rises), -1e-3, 1e-3);
            if (drawn == previous) still++;
            previous = drawn;
            frames++;
        }
        Assert.Equal(0, still);
    }
}
