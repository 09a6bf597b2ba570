using Rokabi.Content.Audio;
using Rokabi.Content.Scenes.Match;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Xunit.Abstractions;

namespace Rokabi.Game.Tests.Match;

/// <summary>
/// Plays the real scene at the host's frame rate and watches every arrow: the fixed tick at which its centre
/// passes its receptor's centre, against music start + its note time, and how long it is inside the receptor.
/// </summary>
public class ArrowTimingTests(ITestOutputHelper output)
{
    private sealed class Watched(GameObject arrow, Collider2D area, Collider2D receptor, double due)
    {
        public readonly GameObject Arrow = arrow;
        public readonly Collider2D Area = area, Receptor = receptor;
        public readonly double Due = due;
        public double BestGap = double.MaxValue, PassTime;
        public int TicksInside;
    }

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(1, 1280, 640)]
    [InlineData(2, 1280, 720)]
    [InlineData(2, 1280, 640)]
    [InlineData(2, 1024, 768)]
    [InlineData(2, 2560, 1080)]
    [InlineData(3, 1280, 720)]
    public void Every_arrow_reaches_its_receptor_on_the_tick_nearest_its_note_and_stays_180_ms(int level, int width, int height)
    {
        var m = new MatchFixture(level, 6, width, height);
        var script = LevelScript.For(level)!;
        m.Conductor.BatDauGame = true;
        var world = m.World;
        while (!m.Game.Audio.Events.Any(e => e.Op == AudioOp.Play && e.Clip == MusicOf(level))) world.Step(1.0 / 360);
        double musicStart = m.Game.Audio.Events.First(e => e.Op == AudioOp.Play && e.Clip == MusicOf(level)).GameTime;

        var watched = new List<Watched>();
        var chart = Charts.For(level);
        foreach (int side in new[] { 1, 2 })
        {
            var canvas = m.Game.Object((side == 1 ? MatchLanes.OpponentCanvases : MatchLanes.PlayerCanvases)[level - 1]).Transform;
            var notes = chart.Where(n => n.Side == side).ToList();
            Assert.Equal(notes.Count, canvas.Children.Count);
            for (int i = 0; i < notes.Count; i++)
            {
                var lane = LaneTable.All[notes[i].Lane];
                var receptor = m.Game.Object(side == 1 ? lane.OpponentReceptor : lane.PlayerReceptor);
                var arrow = canvas.Children[i].GameObject;
                watched.Add(new Watched(arrow, arrow.Require<Collider2D>(), receptor.Require<Collider2D>(), musicStart + notes[i].Time));
            }
        }

        var camera = m.Conductor.MainCame;
        double d = m.Conductor.desiredHalfHeight;
        float widest = camera.OrthographicSize;
        long tick = world.Time.FixedTicks;
        double end = musicStart + chart.Max(n => n.Time) + 0.5;
        while (world.Time.Time < end)
        {
            world.Step(1.0 / 360);
            if (world.Time.FixedTicks == tick) continue;
            tick = world.Time.FixedTicks;
            widest = MathF.Max(widest, camera.OrthographicSize);
            double tickTime = tick * (double)GameTime.FixedDeltaTime;
            foreach (var w in watched)
            {
                if (!w.Area.TryGetWorldBox(out var a) || !w.Receptor.TryGetWorldBox(out var r)) continue;
                double gap = Math.Abs((a.Y + a.Height / 2) - (r.Y + r.Height / 2));
                if (gap < w.BestGap) (w.BestGap, w.PassTime) = (gap, tickTime);
                if (a.Overlaps(r)) w.TicksInside++;
            }
        }

        double worst = watched.Max(w => Math.Abs(w.PassTime - w.Due));
        output.WriteLine($"level {level} at {width}x{height}: {watched.Count} arrows, worst |pass - due| {worst * 1000:0.0} ms, " +
            $"worst centre gap {watched.Max(w => w.BestGap):0.00000} units, ticks inside {watched.Min(w => w.TicksInside)}..{watched.Max(w => w.TicksInside)}");
        Assert.All(watched, w => Assert.InRange(w.PassTime - w.Due, -0.0101, 0.0101));
        // The receptors sit on the camera canvas, so the camera's breathing in levels 2 and 3 lifts them by up to
        // their height times the widening (about 2 ms of scrolling at 16:9); the charts are placed for the rest size.
        double breathing = new MatchGeometry(world.Screen).ReceptorHeight * (widest - d) / d;
        Assert.All(watched, w => Assert.True(w.BestGap < 0.001 + breathing, $"centre gap {w.BestGap}"));
        // A receptor that rises while the camera widens keeps an arrow one tick longer.
        int longest = MatchGeometry.TicksInside + (breathing > 0 ? 1 : 0);
        Assert.All(watched, w => Assert.InRange(w.TicksInside, MatchGeometry.TicksInside, longest));
    }

    private static string MusicOf(int level) => level switch { 1 => "HUONGDAN", 2 => "PRAV", _ => "Level3_Music" };
}
