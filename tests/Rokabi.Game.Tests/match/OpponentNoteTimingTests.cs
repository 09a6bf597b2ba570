using Rokabi.Content.Audio;
using Rokabi.Engine;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

public class OpponentNoteTimingTests
{
    [Fact]
    public void Level_one_opponent_notes_sound_on_their_chart_times()
    {
        // Spectator Mode, so no defeat stops the lanes. Her notes start as an arrow enters its receptor; each clip carries the lead to the receptor's centre.
        var game = new TestGame(seed_store: s => { s.SetInt("Level2", 1); s.SetInt("DoKho", 6); }).Start(2);
        game.RunUntil(80);
        var events = game.Audio.Events;
        double musicStart = events.First(e => e is { Op: AudioOp.Play, Clip: "HUONGDAN" }).GameTime;
        var sung = events.Where(e => e.Op == AudioOp.Play && e.Clip!.StartsWith("Sorvanta_Vocal_", StringComparison.Ordinal))
            .Select(e => e.GameTime + Effect.LaneNoteLead - musicStart).ToList();
        var notes = Charts.For(1).Where(n => n.Side == 1).Select(n => n.Time).ToList();
        Assert.Equal(notes.Count, sung.Count);
        for (int i = 0; i < notes.Count; i++)
            Assert.InRange(sung[i] - notes[i], -0.011, 0.011);
    }
}
