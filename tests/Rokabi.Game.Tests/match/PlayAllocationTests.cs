using Rokabi.Engine;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

public class PlayAllocationTests
{
    [Fact]
    public void Hits_misses_and_empty_presses_in_play_allocate_nothing()
    {
        // Every arrow pressed on time, and every fourth second an empty press of each lane.
        var script = ChartTaps.Script(2, ChartTaps.SongStartAfterLoad(2))
            + string.Concat(Enumerable.Range(0, 30).Select(i => $"{10 + 4 * i + 0.37} key d down\n{10 + 4 * i + 0.4} key d up\n"));
        var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, 2); s.SetInt(SaveKeys.DoKho, 3); }, script: InputScript.Parse(script)).Start(2);
        game.Audio.RecordsCalls = false;
        // The first time of everything (the first hit, miss, popup in each slot, voice) happens in the first 40 s.
        game.RunUntil(40);
        var light = game.Get<Rokabi.Game.Match.ControlLight>("Light");
        int hits = light.HitCount, misses = light.Miss;
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.RunUntil(100);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(light.HitCount > hits + 50 && light.Miss > misses, $"hits {light.HitCount - hits}, misses {light.Miss - misses}");
        Assert.Equal(0, bytes);
    }
}
