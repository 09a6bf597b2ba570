/*
 * Lays out the title, menu and results scenes at several screen sizes and checks where their parts
 * land, in render pixels. A test seeds the store, starts a scene, runs it until the parts are
 * shown, and then either hands their names to AssertInside or compares their rectangles with each
 * other. The seeds have to be given when the game is built, because they decide what the results
 * scene shows.
 */
using Rokabi.Engine;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

/// <summary>Every control and label sits inside the picture, from 16:9 through 2:1 to 2340 × 1080, and has its art.</summary>
public class ScreenLayoutTests
{
    private static readonly string[] SongSelectParts =
    [
        "TenTrach", "DiemCao", "TenKeThu", "NameLevel_1", "NameLevel_2", "NameLevel_3", "Sao_level1", "Sao_level2BG",
        "Sao_level3BG", "ChonBaiUp", "ChonBaiDown", "ManChon", "DoKho_Text", "DoKho_Arrow_L", "DoKho_Arrow_R",
        "ManChonGem", "TextCaiDat", "EnemyShow",
    ];

    private static readonly string[] OptionsParts =
        ["Slider_vol_1", "Slider_vol_2", "Slider_vol_3", "BoCuc_1", "BoCuc_2", "BoCuc_3", "BoCuc_4", "Option_1a", "ThoatTuyChon"];

    private static readonly string[] ResultsParts = ["Text_1", "Text_2", "Text_3", "Text_4", "Star", "KQ_1", "KQ_2"];

    /// <summary>
    /// Fails for a part that crosses an edge and also for one that is not drawn, since Rect asserts
    /// that the object has a screen rectangle. Touching an edge exactly is allowed.
    /// </summary>
    private static void AssertInside(TestGame game, IEnumerable<string> names)
    {
        int w = game.World.Screen.Width, h = game.World.Screen.Height;
        foreach (var name in names)
        {
            var r = game.Rect(name);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= w && r.Bottom <= h, $"\"{name}\" at {r} leaves the {w}x{h} screen");
        }
    }

    /// <summary>
    /// Names the sprites that graphics hold but that have no source picture. A graphic with no
    /// sprite at all is not counted, so a plain coloured box passes.
    /// </summary>
    private static IEnumerable<string> SpritesWithoutArt(TestGame game) =>
        game.World.AllObjects().SelectMany(o => o.Components.OfType<Graphic>())
            .Where(g => g.Sprite is { Source: null }).Select(g => g.Sprite!.Name);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 640)]
    [InlineData(2340, 1080)]
    public void The_title_scene_s_prompt_hero_logos_and_cards_fit_the_screen(int width, int height)
    {
        var game = new TestGame(width, height).Start(0);
        // The title shows different parts at different times: Logo stands only with the name card,
        // while PressEnter and Logo2 come after the last card, so the screen is checked at two
        // moments.
        game.RunUntil(3.9);
        AssertInside(game, ["Logo", "NV"]);
        game.RunUntil(12.5);
        AssertInside(game, ["PressEnter", "Logo2", "NV"]);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 640)]
    [InlineData(2340, 1080)]
    public void Menu_title_song_select_and_options_fit_the_screen(int width, int height)
    {
        var game = new TestGame(width, height, seed_store: s => s.SetInt("SoSaoLv1", 1)).Start(1);
        game.Ticks(Screens.OverlayRiseTicks);
        AssertInside(game, ["TextTitle"]);
        // The corner label hangs from the top of its rectangle: its one line must end above the bottom edge.
        var corner = game.Rect("QuarnText");
        // Font size 15 with a line spacing of 1.15, scaled from a reference width of 800: at 1280
        // px wide the line is 27.6 px high, at 2340 px about 50.5 px.
        float lineHeight = 15 * 1.15f * game.World.Screen.Width / 800f;
        Assert.InRange(corner.Y + lineHeight, 0, game.World.Screen.Height);

        game.TapOn("TextTitle");
        // The 45 extra ticks go beyond the 151 that the reveal takes, so the parts are measured
        // once the panels are open.
        game.Ticks(Screens.RevealTicks + 45);
        AssertInside(game, SongSelectParts);

        game.TapOn("TextCaiDat");
        AssertInside(game, OptionsParts);
        Assert.Empty(SpritesWithoutArt(game));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 640)]
    [InlineData(2340, 1080)]
    public void Results_fit_the_screen(int width, int height)
    {
        var game = new TestGame(width, height, seed_store: s =>
        {
            s.SetInt("Level2", 2);
            s.SetInt("SoSaoLV", 2);
            s.SetInt("SoDiem", 20000);
        }).Start(3);
        game.Ticks(60);

        AssertInside(game, ResultsParts);
        Assert.Empty(SpritesWithoutArt(game));
    }

    /// <summary>
    /// The two columns share their top and bottom edges; after levels 1 and 2 the menu and next-song buttons stand
    /// either side of the middle, after level 3 (no next song) the menu button alone in the middle.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2)]
    [InlineData(2340, 1080, 2)]
    [InlineData(1280, 720, 3)]
    [InlineData(2340, 1080, 3)]
    public void Results_columns_line_up_and_the_buttons_stand_even(int width, int height, int level)
    {
        // Level2 holds the number after the level just played, so level 2 seeds 3 and level 3
        // seeds 4.
        var game = new TestGame(width, height, seed_store: s => { s.SetInt("Level2", level + 1); s.SetInt("SoSaoLV", 2); }).Start(3);
        game.Ticks(2);
        var result = game.Rect("KhungKetQua");
        var difficulty = game.Rect("KhungDoKho");
        var high = game.Rect("KhungDiemCao");
        // Edges are compared to within half a pixel, as scaling to the screen gives fractional
        // positions.
        Assert.Equal(result.Y, difficulty.Y, 0.5f);
        Assert.Equal(result.Bottom, high.Bottom, 0.5f);
        Assert.True(difficulty.Bottom < high.Y, $"{difficulty} meets {high}");
        float middle = game.World.Screen.Width / 2f;
        var menu = game.Rect("KQ_1");
        // Otherwise both button centres must be equally far from the middle: on a 1280 px screen,
        // a menu button centred at 500 needs the next-song button at 780.
        if (level == 3) Assert.Equal(middle, menu.X + menu.Width / 2, 0.5f);
        else Assert.Equal(middle - (menu.X + menu.Width / 2), game.Rect("KQ_2").X + game.Rect("KQ_2").Width / 2 - middle, 0.5f);
    }

    [Fact]
    public void After_a_players_song_the_menu_button_stands_alone_in_the_middle()
    {
        // Song 1 is the example that comes with the game; level 1 was the last level played.
        var game = new TestGame(seed_store: s => { s.SetInt("Level2", 2); s.SetInt("SoSaoLV", 2); s.SetInt("MySong", 1); }).Start(3);
        game.Ticks(2);
        // The next-song button is hidden by a zero scale, not removed, so the object can still be
        // looked up by name.
        Assert.Equal(System.Numerics.Vector3.Zero, game.Object("KQ_2").Transform.LocalScale);
        var menu = game.Rect("KQ_1");
        Assert.Equal(game.World.Screen.Width / 2f, menu.X + menu.Width / 2, 0.5f);
    }
}
