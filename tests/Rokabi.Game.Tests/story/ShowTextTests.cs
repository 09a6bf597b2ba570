/*
 * Plays the level-3 dialogue in a whole running game and checks what the player sees, hears and
 * can skip. Match seeds the level and starts the game; the tests then move time on, send input
 * through Advance or directly, and read the box's Page, Texting and fullText. Page is 0 before the
 * dialogue, 1 to 6 during its lines and FinishedPage afterwards. The light's BatDauGame tells
 * whether the song has been let go. Sounds are counted from a remembered position in the audio
 * event list.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Story;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Story;

/// <summary>The level-3 dialogue: its opening, the typewriter, the guard on early taps and the song it holds back.</summary>
public class ShowTextTests
{
    private static (TestGame Game, Show_Text Box, ControlLight Light) Match(int level)
    {
        // The level must be in the store before the game starts, because the conductor reads it
        // only at its start.
        var game = new TestGame(seed_store: s => { s.SetInt(SaveKeys.Level2, level); s.SetInt(SaveKeys.DoKho, 6); }).Start(2);
        game.Ticks(1);
        return (game, game.Get<Show_Text>("Talker_Kelvarin"), game.Get<ControlLight>("Light"));
    }

    /// <summary>Seconds from the start of a line until it is fully typed (its last visible letter shows).</summary>
    private static double TypingTime(int page) => (Show_Text.Lines[page - 1].Text.Length - 1) * 0.04;

    /// <summary>
    /// A name that is not listed presses Enter, which is how the "enter" case gets here.
    /// </summary>
    private static void Advance(TestGame game, string how)
    {
        switch (how)
        {
            case "tap": game.TapOn("Talker_Box"); break;
            case "space": game.Press(Key.Space); break;
            case "controller a": game.Press(Key.PadA); break;
            default: game.Press(Key.Enter); break;
        }
    }

    private static void RunUntilTyped(TestGame game, Show_Text box)
    {
        // A line ends in a space that is not typed, so a finished Texting stays one character
        // short of fullText. An empty fullText never matches, and the wait is limited to ten
        // seconds of unscaled time.
        game.Runner.RunUntil(game.World.Time.UnscaledTime + 10, () => box.fullText.Length == box.Texting.Length + 1);
    }

    private static int Speaks(TestGame game, int from) =>
        game.Audio.Events.Skip(from).Count(e => e.Op == AudioOp.Play && e.Clip == "Kelvarin_Speak");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Outside_level_3_the_box_never_opens_and_taps_do_nothing(int level)
    {
        var (game, box, light) = Match(level);
        // Eight seconds is well past the third second, when level 3 would have opened its box.
        game.RunUntil(8);
        game.Press(Key.Space);
        box.OnPointerDown(default);
        Assert.Equal(0, box.Page);
        Assert.Equal(Vector3.Zero, game.Object("Talker_Kelvarin").Transform.LocalScale);
        Assert.True(light.BatDauGame);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void The_wake_up_gives_the_box_the_opponents_portrait_when_the_conductor_is_at_level_3(int level, bool portrait)
    {
        // In the scene the conductor reads its level only at its start, after this wake-up; here the wake-up is
        // run again on a box without a picture, with the conductor's level known.
        var (game, box, light) = Match(level);
        var image = game.Get<UiImage>("Talker_Kelvarin");
        // The picture is cleared so that the check below shows what this call of Awake sets; at
        // level 2 it must stay empty.
        image.Sprite = null;
        Assert.Equal(level, light.Level);
        box.Awake();
        Assert.Equal(portrait ? box.O_Kelvarin : null, image.Sprite);
    }

    [Fact]
    public void Level_3_opens_the_first_line_on_the_third_second_and_types_a_letter_every_0_04_s_with_the_speaking_sound()
    {
        var (game, box, light) = Match(3);
        var talker = game.Object("Talker_Kelvarin").Transform;
        game.RunUntil(2.99);
        Assert.Equal((0, Vector3.Zero), (box.Page, talker.LocalScale));
        Assert.Equal(new Vector3(0, 1, 0), talker.LocalPosition);
        Assert.Equal("Kelvarin", game.Get<TextLabel>("Text_Nameh").Text);

        // The mark is taken before the box opens, because the opening step already plays the
        // speaking sound.
        int events = game.Audio.Events.Count;
        game.RunUntil(3.01);
        Assert.Equal((1, new Vector3(1, 1, 0)), (box.Page, talker.LocalScale));
        Assert.Same(box.O_Kelvarin, game.Get<UiImage>("Talker_Kelvarin").Sprite);

        // Each wait starts in the frame the previous one ended, so a letter takes 0.04 s and at most one frame more.
        var times = new List<double>();
        int shown = box.Texting.Length;
        while (box.fullText.Length != box.Texting.Length + 1)
        {
            game.Runner.Frame();
            // Most frames type nothing. At 360 frames a second 0.04 s is 14.4 frames, so a letter
            // comes after 15 frames, about 0.0417 s.
            if (box.Texting.Length == shown) continue;
            Assert.Equal(shown + 1, box.Texting.Length);
            shown = box.Texting.Length;
            times.Add(game.World.Time.Time);
        }
        // The counts differ by one: the unspoken trailing space leaves Length - 1 letters, while
        // the empty first step also sounds. A line of 14 characters gives 13 letters and 14
        // sounds.
        Assert.Equal(Show_Text.Lines[0].Text.Length - 1, times.Count);
        Assert.All(times.Zip(times.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.04 - 1e-6, 0.04 + 1.0 / 360 + 1e-6));
        Assert.Equal(Show_Text.Lines[0].Text.Length, Speaks(game, events));
        Assert.Equal(Show_Text.Lines[0].Text.TrimEnd(), box.Texting);
        // The line label breaks the long line at a space; the letters are the same.
        Assert.Equal(box.Texting, game.Get<TextLabel>("Text_Talk_Ene").Text.Replace('\n', ' '));
        Assert.False(light.BatDauGame);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("space")]
    [InlineData("enter")]
    [InlineData("controller a")]
    public void A_line_goes_on_only_once_fully_typed_and_the_song_starts_after_the_last(string how)
    {
        var (game, box, light) = Match(3);
        game.RunUntil(3.5);
        // Half a second into the first line only about a dozen letters stand, so this input must
        // be ignored.
        Advance(game, how);
        Assert.Equal(1, box.Page);

        for (int page = 1; page <= 6; page++)
        {
            RunUntilTyped(game, box);
            Assert.Equal(page, box.Page);
            // Checked before each advance, the sixth included, so the song is held until the last
            // line is dismissed and not merely until it is typed.
            Assert.False(light.BatDauGame);
            Advance(game, how);
        }

        Assert.Equal(Show_Text.FinishedPage, box.Page);
        Assert.True(light.BatDauGame);
        Assert.Equal(Vector3.Zero, game.Object("Talker_Kelvarin").Transform.LocalScale);
        Assert.Equal("", game.Get<TextLabel>("Text_Talk_Ene").Text);
        game.Press(Key.Space);
        Assert.Equal(Show_Text.FinishedPage, box.Page);

        // The clock starts with the next clock tick and the song comes at 0:09.
        double closed = game.World.Time.Time;
        Assert.DoesNotContain(game.Audio.Events, e => e.Clip == "Level3_Music");
        // Nine clock ticks of 0.67 s are 6.03 s. The dialogue can close anywhere within a running
        // tick, so the first one may come up to 0.67 s early, which gives the range from 8 to 9
        // ticks below.
        game.RunUntil(closed + 0.67 * 9 + 0.05);
        var song = Assert.Single(game.Audio.Events, e => e.Op == AudioOp.Play && e.Clip == "Level3_Music");
        Assert.InRange(song.GameTime, closed + 0.67 * 8, closed + 0.67 * 9 + 0.01);
    }

    [Fact]
    public void The_players_lines_are_typed_silently_under_his_name_and_portrait()
    {
        var (game, box, _) = Match(3);
        var name = game.Get<TextLabel>("Text_Nameh");
        var portrait = game.Get<UiImage>("Talker_Kelvarin");
        int events = game.Audio.Events.Count;
        game.RunUntil(3.01);
        // Indexed by page number, so slot 0 stays unused; opponentSpeaks counts from zero and is
        // read with page - 1.
        int[] speaks = new int[7];
        bool[] opponentSpeaks = [true, false, true, false, true, true];
        for (int page = 1; page <= 6; page++)
        {
            bool opponent = opponentSpeaks[page - 1];
            Assert.Equal(opponent ? "Kelvarin" : "VS zombie", name.Text);
            Assert.Equal(opponent ? new Vector3(-0.025f, -0.05f, 0) : new Vector3(0.697f, -0.05f, 0), game.Object("Text_Nameh").Transform.LocalPosition);
            Assert.Same(opponent ? box.O_Kelvarin : box.O_Player, portrait.Sprite);
            RunUntilTyped(game, box);
            speaks[page] = Speaks(game, events);
            // The mark moves before the key press, so the first sound of the next line counts for
            // the next page.
            events = game.Audio.Events.Count;
            game.Press(Key.Space);
        }

        Assert.Equal(0, speaks[2]);
        Assert.Equal(0, speaks[4]);
        // The sound restarts with every step of the typewriter, the empty first one included.
        Assert.All(new[] { 1, 3, 5, 6 }, p => Assert.Equal(Show_Text.Lines[p - 1].Text.Length, speaks[p]));
    }

    [Fact]
    public void A_tap_during_typing_is_ignored_and_typing_cannot_be_skipped()
    {
        var (game, box, _) = Match(3);
        game.RunUntil(4);
        string before = box.Texting;
        Advance(game, "tap");
        Advance(game, "space");
        Assert.Equal(1, box.Page);
        Assert.True(box.Texting.Length >= before.Length);
        RunUntilTyped(game, box);
        Assert.Equal(1, box.Page);
        // The lower bound is the bare waiting time from the opening at 3 s. The upper one allows
        // each letter one more frame, 1 / (360 × 0.04) or about 7 %; an input that skipped or
        // restarted the typing would fall outside.
        Assert.InRange(game.World.Time.Time, 3 + TypingTime(1), 3 + TypingTime(1) * (1 + 1 / (360 * 0.04)) + 0.01);
    }

    [Fact]
    public void A_line_started_right_after_the_last_letter_types_from_its_first_letter_one_letter_at_a_time()
    {
        var (game, box, _) = Match(3);
        game.RunUntil(3.01);
        RunUntilTyped(game, box);
        game.Press(Key.Space);
        RunUntilTyped(game, box);
        // The short line's typewriter still has one wait to run; it must not type the long line as well.
        game.Press(Key.Space);
        Assert.Equal(3, box.Page);
        // Only changes of length are recorded. A second typewriter still running would make the
        // length jump, so the list must read 0, 1, 2 and so on up to the line's length less one.
        var lengths = new List<int> { box.Texting.Length };
        for (int i = 0; i < 3000; i++)
        {
            game.Runner.Frame();
            if (lengths[^1] != box.Texting.Length) lengths.Add(box.Texting.Length);
        }
        Assert.Equal(Enumerable.Range(0, Show_Text.Lines[2].Text.Length), lengths);
    }

    [Fact]
    public void Opening_a_line_allocates_nothing()
    {
        var (game, box, _) = Match(3);
        game.RunUntil(3.01);
        RunUntilTyped(game, box);
        // The finished typewriter still has a wait of 0.04 s to run; 0.1 s lets it end before
        // memory is measured.
        game.RunUntil(game.World.Time.UnscaledTime + 0.1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Called directly and not through a key press, so that input handling and the frame loop
        // stay out of the figure.
        box.Advance();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((2, ""), (box.Page, box.Texting));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Pausing_halts_the_typing_and_the_opening_timer_where_they_stand()
    {
        var (game, box, _) = Match(3);
        game.RunUntil(2.5);
        game.TapOn("Pausebutt");
        // The timer has half a second left. Had it run on during the pause, the box would be open
        // now; after resuming, 0.6 s is enough to open it.
        game.RunFor(5);
        Assert.Equal(0, box.Page);
        game.TapOn("Menu_1");
        game.RunFor(0.6);
        Assert.Equal(1, box.Page);

        game.RunFor(0.5);
        game.TapOn("Pausebutt");
        // Read after the tap, since letters may still be typed until the pause takes hold.
        string typed = box.Texting;
        game.RunFor(5);
        Assert.Equal(typed, box.Texting);
        game.TapOn("Menu_1");
        game.RunFor(0.2);
        // 0.2 s holds five waits of 0.04 s; one letter either way allows for the part of a wait
        // already spent and for frame rounding.
        Assert.InRange(box.Texting.Length, typed.Length + 4, typed.Length + 6);
        Assert.StartsWith(typed, box.Texting);
    }

    /// <summary>
    /// The break replaces a space, so the length stays the same. With width 7, "aaa bbb" fills the
    /// row and the space after it becomes the break. A word longer than the row is not split: with
    /// width 4 the ten letters stay together and the break comes at the next space.
    /// </summary>
    [Theory]
    [InlineData("Beep bo beep! ", 60, "Beep bo beep! ")]
    [InlineData("aaa bbb ccc ", 7, "aaa bbb\nccc ")]
    [InlineData("aaaaaaaaaa bb ", 4, "aaaaaaaaaa\nbb ")]
    public void Long_lines_break_at_the_last_space_before_the_row_width(string text, int width, string wrapped)
    {
        Assert.Equal(wrapped, Show_Text.Wrap(text, width));
    }
}
