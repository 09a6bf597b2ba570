/*
 * Runs matches for minutes of game time and judges them by what they leave in the store and which
 * scenes they load. A level 3 run with scripted Space presses gets through its dialogue and must
 * store a perfect result and load the results scene once. The runs without input end in a defeat
 * or stay in the dialogue, and must store no result and keep the level number.
 */
using System.Globalization;
using System.Text;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

/// <summary>Whole matches played headless from a seeded store and scripted input: the dialogue holds level 3, a defeat holds any level.</summary>
public class DialogueAndDefeatRunTests
{
    /// <summary>
    /// Keys that must be absent after a run without a result. HasKey is tested instead of a value
    /// of 0, since a perfect run also stores 0 misses.
    /// </summary>
    private static readonly string[] ResultKeys =
    [
        SaveKeys.SoDiem, SaveKeys.SoMiss, SaveKeys.SoCXac, SaveKeys.SoSaoLV,
        SaveKeys.Stars(1), SaveKeys.Stars(2), SaveKeys.Stars(3),
        SaveKeys.PlayerScore(1), SaveKeys.PlayerScore(2), SaveKeys.PlayerScore(3),
        SaveKeys.EnemyScore(1), SaveKeys.EnemyScore(2), SaveKeys.EnemyScore(3),
    ];

    private static TestGame Match(int level, int difficulty, InputScript? script = null) =>
        new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, level); s.SetInt(SaveKeys.DoKho, difficulty); }, script: script).Start(2);

    /// <summary>Space pressed every half second from 3 s to 60 s.</summary>
    private static InputScript SpaceEveryHalfSecond()
    {
        var text = new StringBuilder();
        // Steps of 0.5 are exact in binary, so t lands on 60 and that press is included. Keys go
        // down at 3.0, 3.5 and so on, and up at 3.1, 3.6.
        for (double t = 3; t <= 60; t += 0.5)
        {
            text.Append(CultureInfo.InvariantCulture, $"{t:0.0} key space down\n");
            text.Append(CultureInfo.InvariantCulture, $"{t + 0.1:0.0} key space up\n");
        }
        return InputScript.Parse(text.ToString());
    }

    [Fact]
    public void Level_3_in_spectator_mode_talks_then_plays_its_song_to_a_perfect_result()
    {
        var game = Match(3, 6, SpaceEveryHalfSecond());
        game.RunUntil(60);
        Assert.True(game.Get<ControlLight>("Light").BatDauGame);
        game.RunUntil(330);

        var s = game.Store;
        Assert.Equal(4, s.GetInt(SaveKeys.Level2));
        Assert.Equal(121250, s.GetInt(SaveKeys.SoDiem));
        Assert.Equal(4, s.GetInt(SaveKeys.SoSaoLv3));
        Assert.Equal(0, s.GetInt(SaveKeys.SoMiss));
        Assert.Single(game.Loads, l => l.Scene == 3);
    }

    [Theory]
    [InlineData(1, 5, 90)]
    [InlineData(3, 6, 300)]
    public void A_defeat_or_an_unanswered_dialogue_writes_no_result_and_never_reaches_the_results(int level, int difficulty, double seconds)
    {
        var game = Match(level, difficulty);
        game.RunUntil(seconds);

        var light = game.Get<ControlLight>("Light");
        // Level 1 without input is lost within its 90 s; level 3 without input is still at 0:00
        // after 300 s.
        if (level == 1) Assert.True(light.VS_Chet_2);
        else Assert.Equal((0, 0, false), (light.Phut, light.Giay, light.BatDauGame));
        Assert.All(ResultKeys, key => Assert.False(game.Store.HasKey(key), key));
        Assert.Equal(level, game.Store.GetInt(SaveKeys.Level2));
        Assert.DoesNotContain(game.Loads, l => l.Scene == 3);
    }
}
