/*
 * Tests the song select screen: which levels are open, how the arrows change song and difficulty,
 * and how the start button launches a match. Saved turns a short text into store entries, and the
 * tests then open the menu directly or through Screens.SongSelect, which has already confirmed the
 * title. Choices pass through ClickZo on TextTitle, whose Level and DoHard are compared with the
 * labels, pictures and store. Timing is counted in fixed ticks, and a tap uses up one tick itself
 * before the touch is handled.
 */
using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

public class SongSelectTests
{
    /// <summary>Saved results as "S1=2 P1=12000 E1=3000" (stars, and the final scores minus their start of 500).</summary>
    private static Action<MemoryStore> Saved(string results) => store =>
    {
        foreach (var item in results.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "P1=12000" reads as kind P, level '1' - '0' = 1 and value 12000, stored as 12500.
            // The fixed positions allow only a one-digit level.
            int level = item[1] - '0';
            int value = int.Parse(item[3..]);
            switch (item[0])
            {
                case 'S': store.SetInt(SaveKeys.Stars(level), value); break;
                case 'P': store.SetFloat(SaveKeys.PlayerScore(level), value + 500); break;
                // Any letter other than S or P is taken as the enemy's score.
                default: store.SetFloat(SaveKeys.EnemyScore(level), value + 500); break;
            }
        }
    };

    /// <summary>
    /// Joins the sprite names of levels 1 to 3 in order, with "-" for a slot without a sprite. An
    /// empty suffix reads the star slots and "BG" reads the badges behind them.
    /// </summary>
    private static string Slots(TestGame game, string suffix) =>
        string.Join(",", new[] { 1, 2, 3 }.Select(n => game.Get<SpriteDisplay>($"Sao_level{n}{suffix}").Sprite?.Name ?? "-"));

    /// <summary>
    /// The columns are the saved results, the stars and the badges. Level 2 opens in the rows where
    /// level 1 has 1 to 3 stars and a score above the enemy's; 4 stars, no stars, or stars without
    /// scores leave it locked. An open level 2 that was lost shows KO_Sao, but a lost level 1 shows
    /// no badge.
    /// </summary>
    [Theory]
    [InlineData("", "-,-,-", "-,Locker,Locker")]                                                 // fresh install
    [InlineData("S1=2 P1=12000 E1=3000", "Hai_Sao,-,-", "-,-,Locker")]                           // level 1 with 2 stars
    [InlineData("S1=4 P1=20000 E1=1000", "-,-,-", "-,Locker,Locker")]                            // level 1 in Spectator Mode only
    [InlineData("S1=2", "Hai_Sao,-,-", "-,Locker,Locker")]                                       // stars saved, both levels never scored
    [InlineData("S1=0 P1=3000 E1=15000", "-,-,-", "-,Locker,Locker")]                            // level 1 lost without stars
    [InlineData("S1=1 P1=9000 E1=8000 S2=0 P2=4000 E2=30000", "Mot_Sao,-,-", "-,KO_Sao,Locker")] // level 2 lost without stars
    [InlineData("S1=3 P1=17000 E1=0 S2=1 P2=60000 E2=20000", "Ba_Sao,Mot_Sao,-", "-,-,-")]      // level 3 opened, not played
    public void Stars_and_locks_follow_the_saved_results(string results, string stars, string badges)
    {
        var game = new TestGame(seed_store: Saved(results)).Start(1);

        Assert.Equal(stars, Slots(game, ""));
        Assert.Equal(badges, Slots(game, "BG"));
        var chooser = game.Get<ClickZo>("TextTitle");
        // The picture and the rule must agree: "-,KO_Sao,Locker" expects IsLocked to give false,
        // false, true.
        Assert.Equal(badges.Split(',').Select(b => b == "Locker"), new[] { 1, 2, 3 }.Select(chooser.IsLocked));
    }

    [Fact]
    public void The_start_button_ignores_a_locked_level()
    {
        // With nothing saved, levels 2 and 3 are locked, and one step up from level 1 selects
        // level 2.
        var game = Screens.SongSelect();
        game.TapOn("ChonBaiUp");
        // Confirming the title has already played OKne, so the test compares counts instead of
        // expecting none.
        int plays = game.Plays("OKne");

        game.TapOn("ManChonGem");
        // A match loads on the 110th tick after an accepted start, so 200 ticks would reveal one.
        game.Ticks(200);

        Assert.False(game.Store.HasKey(SaveKeys.Level2));
        Assert.Equal(plays, game.Plays("OKne"));
        Assert.DoesNotContain(game.Loads, l => l.Scene == 2);
    }

    /// <summary>
    /// Up adds one and wraps from 3 to 1; down subtracts one and wraps from 1 to 3. The last column
    /// is the SoTT value of the opponent's animator, which is the new level minus one.
    /// </summary>
    [Theory]
    [InlineData("ChonBaiUp", 3, 1, "Tutorial", "", 0)]
    [InlineData("ChonBaiDown", 1, 3, "Beneath the Hollow Tide", "Kelvarin", 2)]
    [InlineData("ChonBaiUp", 1, 2, "P.R.A.V", "Osric Dravo", 1)]
    public void Song_arrows_step_round_the_three_levels_and_show_the_song_and_opponent(
        string arrow, int from, int to, string song, string opponent, int preview)
    {
        var game = Screens.SongSelect();
        var up = game.Get<NutUpChonBai>("ChonBaiUp");
        up.Choose = from;
        string sound = arrow == "ChonBaiUp" ? "NutLen" : "NutXuong";
        int plays = game.Plays(sound);

        game.TapOn(arrow);
        game.Ticks(1);

        var chooser = game.Get<ClickZo>("TextTitle");
        Assert.Equal((to, to), (up.Choose, chooser.Level));
        Assert.Equal((song, opponent), (game.Get<TextLabel>("TenTrach").Text, game.Get<TextLabel>("TenKeThu").Text));
        Assert.Equal(preview, game.Get<Animator>("EnemyShow").GetInteger("SoTT"));
        // The selection marker has one height per level, listed from level 1, so level 2 expects
        // -57.4.
        Assert.Equal(new[] { -136f, -57.4f, 19.8f }[to - 1], game.Object("ManChon").Transform.LocalPosition.Y);
        Assert.Equal(plays + 1, game.Plays(sound));
    }

    /// <summary>
    /// On levels 2 and 3 the difficulty is a ring from 1 to 6, so left from 1 gives 6 and right
    /// from 6 gives 1. On level 1 either arrow lands on 5 or 6: left from 5 gives 6, and right from
    /// 6 gives 5 where the ring would give 1.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "DoKho_Arrow_L", 6, "KhanGia")]
    [InlineData(3, 6, "DoKho_Arrow_R", 1, "V_Easy")]
    [InlineData(2, 3, "DoKho_Arrow_R", 4, "Hard")]
    [InlineData(1, 5, "DoKho_Arrow_L", 6, "KhanGia")]
    [InlineData(1, 6, "DoKho_Arrow_R", 5, "V_Hard")]
    public void Difficulty_arrows_wrap_from_level_2_and_only_swap_5_and_6_on_level_1(
        int level, int from, string arrow, int to, string picture)
    {
        var game = Screens.SongSelect();
        var chooser = game.Get<ClickZo>("TextTitle");
        chooser.Level = level;
        chooser.DoHard = from;

        game.TapOn(arrow);

        Assert.Equal(to, chooser.DoHard);
        Assert.Equal(to, game.Store.GetInt(SaveKeys.DoKho));
        Assert.Equal(picture, game.Get<SpriteDisplay>("DoKho_Text").Sprite?.Name);
        Assert.Equal(1, game.Plays("AmThanh"));
    }

    [Fact]
    public void Back_on_level_1_the_difficulty_becomes_extreme_hard_on_the_next_tick()
    {
        var game = Screens.SongSelect(Saved("S1=2 P1=12000 E1=3000"));
        game.TapOn("ChonBaiUp");
        // Three steps left from 5 reach 2, a difficulty that level 1 does not keep.
        for (int i = 0; i < 3; i++) game.TapOn("DoKho_Arrow_L");
        var chooser = game.Get<ClickZo>("TextTitle");
        Assert.Equal(2, chooser.DoHard);

        game.TapOn("ChonBaiDown");
        // The tap changes only the level. Difficulty and store still hold 2 until the next tick
        // corrects both to 5.
        Assert.Equal((1, 2, 2), (chooser.Level, chooser.DoHard, game.Store.GetInt(SaveKeys.DoKho)));

        game.Ticks(1);
        Assert.Equal((5, 5), (chooser.DoHard, game.Store.GetInt(SaveKeys.DoKho)));
        Assert.Equal("V_Hard", game.Get<SpriteDisplay>("DoKho_Text").Sprite?.Name);
    }

    [Fact]
    public void The_start_button_saves_the_level_flashes_and_loads_the_match_on_the_110th_tick()
    {
        // Three stars and a win on level 1 open level 2, so the start button accepts it.
        var game = Screens.SongSelect(Saved("S1=3 P1=17000 E1=0"));
        game.TapOn("ChonBaiUp");
        game.TapOn("ManChonGem");
        var start = game.Get<UiImage>("ManChonGem");

        Assert.Equal(2, game.Store.GetInt(SaveKeys.Level2));
        var confirm = game.Audio.Events.Last(e => e.Op == AudioOp.Play);
        Assert.Equal(("OKne", false), (confirm.Clip, confirm.Loop));
        game.Ticks(5);
        Assert.Equal(Color.White, start.Color);
        game.Ticks(1);
        Assert.Equal(ConfirmFlash.Purple, start.Color);
        // 5 + 1 + 103 makes 109 ticks, one short of the load.
        game.Ticks(103);
        Assert.DoesNotContain(game.Loads, l => l.Scene == 2);
        game.Ticks(1);
        Assert.Equal(2, game.Loads[^1].Scene);
    }

    [Fact]
    public void Tapping_start_again_during_its_flash_replays_the_sound_but_keeps_the_flash_and_its_load_time()
    {
        var game = Screens.SongSelect(Saved("S1=3 P1=17000 E1=0"));
        game.TapOn("ChonBaiUp");
        var start = game.Get<UiImage>("ManChonGem");
        game.TapOn("ManChonGem");
        game.Ticks(50);
        int plays = game.Plays("OKne");
        game.TapOn("ManChonGem");
        Assert.Equal(plays + 1, game.Plays("OKne"));
        // The second tap used one tick, so 50 + 1 + 58 is tick 109 of the first flash. A restarted
        // flash would not load on the next tick.
        game.Ticks(58);
        Assert.DoesNotContain(game.Loads, l => l.Scene == 2);
        game.Ticks(1);
        Assert.Single(game.Loads, l => l.Scene == 2);
        Assert.Equal(Color.White, start.Color);
    }
}
