using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

/// <summary>The options' second page and its rows: each row cycles its option's choices and saves at once.</summary>
public class OptionsPageTests
{
    private static (TestGame Game, OptionsPage Page) OpenPage(Action<MemoryStore>? seed = null)
    {
        var game = Screens.SongSelect(seed);
        game.TapOn("TextCaiDat");
        game.TapOn("NutThem");
        var page = game.Get<OptionsPage>("CV_TuyChon2");
        Assert.True(page.IsOpen);
        return (game, page);
    }

    [Fact]
    public void More_opens_the_page_over_the_options_and_a_click_on_a_value_saves_the_next_choice_at_once()
    {
        var (game, page) = OpenPage();
        Assert.Equal("SKIP INTRO", game.Get<TextLabel>("TuyChon2_Ten_0").Text);
        var value = game.Get<TextLabel>("TuyChon2_Nut_0_Text");
        Assert.Equal("OFF", value.Text);
        Assert.False(game.Store.HasKey(SaveKeys.SkipIntro));

        game.TapOn("TuyChon2_Nut_0");
        Assert.Equal(("ON", 1), (value.Text, game.Store.GetInt(SaveKeys.SkipIntro)));
        game.TapOn("TuyChon2_Nut_0");
        Assert.Equal(("OFF", 0), (value.Text, game.Store.GetInt(SaveKeys.SkipIntro)));

        // Its close button goes back to the options panel, which is still open.
        game.TapOn("TuyChon2_Thoat");
        Assert.False(page.IsOpen);
        Assert.NotEqual(System.Numerics.Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
    }

    [Theory]
    [InlineData(1, "EMPTY PRESSES", "MISS", "FREE", SaveKeys.EmptyPressMiss, 0)]
    [InlineData(2, "TIMING BAR", "ON", "OFF", SaveKeys.TimingBar, 0)]
    // The match's pacing: vertical sync off and 360 frames per second until changed, the limits in order after it wrapping to 60.
    [InlineData(3, "VSYNC", "OFF", "ON", SaveKeys.VSync, 1)]
    [InlineData(4, "FRAME LIMIT", "360", "60", SaveKeys.FrameLimit, 60)]
    public void The_rows_start_at_their_defaults_and_save_the_next_choice(int row, string name, string shown, string next, string key, int saved)
    {
        var (game, _) = OpenPage();
        Assert.Equal(name, game.Get<TextLabel>($"TuyChon2_Ten_{row}").Text);
        Assert.Equal(shown, game.Get<TextLabel>($"TuyChon2_Nut_{row}_Text").Text);
        Assert.False(game.Store.HasKey(key));
        game.TapOn($"TuyChon2_Nut_{row}");
        Assert.Equal((next, saved), (game.Get<TextLabel>($"TuyChon2_Nut_{row}_Text").Text, game.Store.GetInt(key)));
    }

    [Fact]
    public void The_keys_choose_a_row_and_change_it_and_escape_goes_back_to_the_options()
    {
        var (game, page) = OpenPage(s => s.SetInt(SaveKeys.SkipIntro, 1));
        var value = game.Get<TextLabel>("TuyChon2_Nut_0_Text");
        Assert.Equal("ON", value.Text);
        Assert.Same(page.Chosen, game.Get<UiImage>("TuyChon2_Nut_0").Sprite);

        game.Press(Key.Enter);
        Assert.Equal(("OFF", 0), (value.Text, game.Store.GetInt(SaveKeys.SkipIntro)));
        game.Press(Key.Left);
        Assert.Equal("ON", value.Text);
        // Enter and the arrows act on the page only: the song select behind it keeps its level and difficulty.
        Assert.Equal(1, game.Get<ClickZo>("TextTitle").Level);

        game.Press(Key.Escape);
        Assert.False(page.IsOpen);
        Assert.NotEqual(System.Numerics.Vector3.Zero, game.Object("CV_TuyChon").Transform.LocalScale);
    }

    /// <summary>A row's choices as the content gives them, on a tiny scene of its own.</summary>
    private static (World World, OptionRow Row) Row(int? saved)
    {
        var store = new MemoryStore();
        if (saved is { } v) store.SetInt(SaveKeys.SkipIntro, v);
        OptionRow? row = null;
        var world = new World(new WorldOptions
        {
            Store = store,
            Scenes = [new SceneDefinition("row", ctx =>
            {
                var label = ctx.Create("Value").Add(new TextLabel());
                row = ctx.Create("Row").Add(new OptionRow { Key = SaveKeys.SkipIntro, Texts = ["A", "B", "C"], Values = [0, 5, 9], Value = label });
            })],
        });
        world.Begin(0);
        return (world, row!);
    }

    [Theory]
    [InlineData(null, "A", "B", "C")] // absent: the option's default (0)
    [InlineData(5, "B", "C", "A")]
    [InlineData(9, "C", "A", "B")]
    [InlineData(3, "A", "B", "C")]   // a value that is no choice shows the default
    public void A_row_shows_its_saved_choice_and_cycles_both_ways_wrapping(int? saved, string shown, string next, string twoBack)
    {
        var (world, row) = Row(saved);
        Assert.Equal(shown, row.Value.Text);
        row.Cycle(1);
        Assert.Equal(next, row.Value.Text);
        Assert.Equal(row.Values[row.Choice], world.Store.GetInt(SaveKeys.SkipIntro));
        row.Cycle(-1);
        row.Cycle(-1);
        Assert.Equal(twoBack, row.Value.Text);
    }
}
