/*
 * Drives the pause button, the resume button and the Escape key in a running match. Match seeds a
 * level and difficulty and plays to a given second, and the press helpers then use either the
 * button or the key. The tests watch three things together: the time scale, the on_pause flag with
 * its panel, and the Pause and Resume operations in the audio log. That log only grows, so its
 * length is noted beforehand and Count looks at the entries after it.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Overlays;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Overlays;

/// <summary>Pausing stops time and the song; resuming brings back what was running.</summary>
public class PauseTests
{
    private static (TestGame Game, ControlLight Light) Match(int level, int difficulty, double seconds)
    {
        var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, level); s.SetInt(SaveKeys.DoKho, difficulty); }).Start(2);
        game.RunUntil(seconds);
        return (game, game.Get<ControlLight>("Light"));
    }

    private static void PressPause(TestGame game, bool byKey)
    {
        if (byKey) game.Press(Key.Escape);
        else game.TapOn("Pausebutt");
    }

    private static void PressResume(TestGame game, bool byKey)
    {
        if (byKey) game.Press(Key.Escape);
        else game.TapOn("Menu_1");
    }

    private static int Count(TestGame game, int from, AudioOp op) => game.Audio.Events.Skip(from).Count(e => e.Op == op);

    /// <summary>
    /// Level 2 starts its music and vocal at 5.02 s, so at 6 s two sources are running. Level 1 at
    /// 3 s is still counting down and level 3 at 5 s is still in its dialogue, so no song source is
    /// there to pause.
    /// </summary>
    [Theory]
    [InlineData(2, 6.0, 2, false)]
    [InlineData(2, 6.0, 2, true)]
    [InlineData(1, 3.0, 0, false)]
    [InlineData(3, 5.0, 0, true)]
    public void Pause_stops_time_and_the_running_song_and_resume_brings_both_back(int level, double at, int songSources, bool byKey)
    {
        var (game, light) = Match(level, 6, at);
        var pause = game.Get<NutPause>("Pausebutt");
        var panel = game.Object("CV_Menu").Transform;
        int events = game.Audio.Events.Count;

        PressPause(game, byKey);
        Assert.True(pause.on_pause);
        Assert.Equal(0, game.World.Time.TimeScale);
        Assert.Equal(new Vector3(1, 1, 0), panel.LocalScale);
        Assert.Equal(Tints.PressedBlue, game.Get<UiImage>("Pausebutt").Color);
        Assert.Equal(songSources, Count(game, events, AudioOp.Pause));

        var clock = (light.Phut, light.Giay);
        var talk = game.Get<Rokabi.Game.Story.Show_Text>("Talker_Kelvarin").Texting;
        // Three seconds would bring at least four clock ticks of 0.67 s if time still ran.
        game.RunFor(3);
        Assert.Equal(clock, (light.Phut, light.Giay));
        Assert.Equal(talk, game.Get<Rokabi.Game.Story.Show_Text>("Talker_Kelvarin").Texting);

        PressResume(game, byKey);
        Assert.False(pause.on_pause);
        Assert.Equal(1, game.World.Time.TimeScale);
        Assert.Equal(Vector3.Zero, panel.LocalScale);
        Assert.Equal(Color.White, game.Get<UiImage>("Pausebutt").Color);
        Assert.Equal(songSources, Count(game, events, AudioOp.Resume));
        // Time runs again: the clock, or in level 3 the dialogue's typing, goes on.
        game.RunFor(1.5);
        // In level 3 the clock waits at 0:00 for the dialogue, so it cannot show that time runs;
        // the typed text does. In the other levels 1.5 s hold at least two clock ticks.
        if (level == 3) Assert.NotEqual(talk, game.Get<Rokabi.Game.Story.Show_Text>("Talker_Kelvarin").Texting);
        else Assert.NotEqual(clock, (light.Phut, light.Giay));
    }

    [Fact]
    public void A_second_pause_does_nothing_and_one_resume_is_enough()
    {
        var (game, _) = Match(2, 6, 6);
        int events = game.Audio.Events.Count;
        game.TapOn("Pausebutt");
        game.TapOn("Pausebutt");
        // Two pauses are one for the music and one for the vocal. Had the second tap been acted
        // on, there would be four.
        Assert.Equal(2, Count(game, events, AudioOp.Pause));
        game.TapOn("Menu_1");
        Assert.Equal(1, game.World.Time.TimeScale);
        Assert.False(game.Get<NutPause>("Pausebutt").on_pause);
    }

    [Fact]
    public void After_a_defeat_resume_restarts_time_but_leaves_the_tune_paused()
    {
        var (game, light) = Match(2, 3, 6);
        // Against a player score near 500 this empties the health. Difficulty 3 is used because
        // the defeat has to happen in a normal match, not in spectator mode.
        light.Diem_Enemy = 100_000;
        game.Ticks(3);
        Assert.True(light.VS_Chet_1);
        // Counted after the defeat, so that what the defeat itself does to the audio is left out.
        int events = game.Audio.Events.Count;

        game.TapOn("Pausebutt");
        Assert.Equal(2, Count(game, events, AudioOp.Pause));
        game.TapOn("Menu_1");
        Assert.Equal(1, game.World.Time.TimeScale);
        // Both sources were paused by the tap, but resuming after a defeat sends no Resume to
        // either, although the time scale returns to 1.
        Assert.Equal(0, Count(game, events, AudioOp.Resume));
    }

    [Fact]
    public void The_resume_button_lights_while_pressed()
    {
        var (game, _) = Match(2, 6, 2);
        game.TapOn("Pausebutt");
        var image = game.Get<UiImage>("Menu_1");
        var resume = game.Get<TiepTucChoi>("Menu_1");
        // The press and release handlers are called by themselves, without a click, so the colour
        // is checked apart from the resuming.
        resume.OnPointerDown(default);
        Assert.Equal(Tints.PressedBlue, image.Color);
        resume.OnPointerUp(default);
        Assert.Equal(Color.White, image.Color);
    }
}
