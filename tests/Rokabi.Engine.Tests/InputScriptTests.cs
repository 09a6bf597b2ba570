/*
 * Checks that InputScript.Parse turns a text script into timed events, and that HeadlessRunner
 * plays those events into a World. The parsing tests compare whole events or the start of the
 * error message. The runner test goes end to end: a scripted tap, key and pad press pass through
 * world.Input to a button's Probe and to Recorder, a helper that watches input from inside the
 * frame loop. Recorder has to exist before RunUntil, because it sees only the frames stepped after
 * it was created.
 */
namespace Rokabi.Engine.Tests;

public class InputScriptTests
{
    /// <summary>
    /// The tap is written second but sorts near the end, because events are ordered by time. Its
    /// one line yields two events, the press at 12 and the release at 12.05. Enter, also at 12,
    /// keeps its place after the press, as in the text. Comments, blank lines, a line of only
    /// spaces and tabs, and a carriage return before the newline add no event.
    /// </summary>
    [Fact]
    public void Lines_become_events_in_time_order_with_each_tap_released_later_at_the_same_point()
    {
        var script = InputScript.Parse(
            "# title touch\n" +
            "12.0 tap 640 360   # anywhere\n" +
            "\n" +
            "   \t\n" +
            "3 key d down\r\n" +
            "3.5 key left up\n" +
            "4 pad 1 dpad-left down\n" +
            "4.25 pad 0 start up\n" +
            "12.0 key enter down");

        Assert.Equal(
        [
            new ScriptEvent(3, true, Key.D, true, 0, 0),
            new ScriptEvent(3.5, true, Key.Left, false, 0, 0),
            new ScriptEvent(4, true, Key.PadLeft, true, 0, 0, 1),
            new ScriptEvent(4.25, true, Key.PadStart, false, 0, 0, 0),
            new ScriptEvent(12, false, Key.None, true, 640, 360),
            new ScriptEvent(12, true, Key.Enter, true, 0, 0),
            new ScriptEvent(12.05, false, Key.None, false, 640, 360),
        ], script.Events);
    }

    [Theory]
    [InlineData("7", Key.Digit7)]
    [InlineData("0", Key.Digit0)]
    [InlineData("kp3", Key.Keypad3)]
    [InlineData("kpadd", Key.KeypadAdd)]
    [InlineData("comma", Key.Comma)]
    [InlineData("grave", Key.Grave)]
    [InlineData("tab", Key.Tab)]
    [InlineData("rightshift", Key.RightShift)]
    [InlineData("leftcontrol", Key.LeftControl)]
    [InlineData("f11", Key.F11)]
    [InlineData("other", Key.Other)]
    [InlineData("q", Key.Q)]
    public void Digits_punctuation_the_keypad_and_named_keys_have_script_names(string name, Key key)
    {
        // Assert.Single also proves that a key line yields exactly one event, unlike a tap.
        Assert.Equal(key, Assert.Single(InputScript.Parse($"1 key {name} down").Events).Key);
    }

    [Theory]
    [InlineData("abc tap 1 2", 1, "bad time")]
    [InlineData("-1 tap 1 2", 1, "bad time")]
    [InlineData("NaN tap 1 2", 1, "bad time")]
    [InlineData("Infinity key d down", 1, "bad time")]
    [InlineData("1 tap 640", 1, "expected")]
    [InlineData("1 tap 640 360 extra", 1, "expected")]
    [InlineData("1 tap x 360", 1, "expected")]
    [InlineData("1 tap NaN 360", 1, "expected")]
    [InlineData("1 key F down", 1, "expected")]
    [InlineData("1 key f12 down", 1, "expected")]
    [InlineData("1 key kp10 down", 1, "expected")]
    [InlineData("1 key d pressed", 1, "expected")]
    [InlineData("1 jump", 1, "expected")]
    [InlineData("1 pad 4 a down", 1, "expected")]
    [InlineData("1 pad -1 a down", 1, "expected")]
    [InlineData("1 pad a down", 1, "expected")]
    [InlineData("1 pad 0 left down", 1, "expected")]
    [InlineData("1 pad 0 A down", 1, "expected")]
    [InlineData("1 pad 0 a held", 1, "expected")]
    [InlineData("# ok\n1 tap 1 2\n\n2 tap 1", 4, "expected")]
    public void A_bad_line_is_reported_with_its_number(string text, int line, string problem)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        // Only the start of the message is fixed; the wording after it may change without breaking
        // this test.
        Assert.StartsWith($"line {line}: {problem}", error.Message);
    }

    [Fact]
    public void The_runner_feeds_events_by_run_time_scaled_to_the_render_size_even_while_game_time_stands_still()
    {
        var journal = new Journal();
        var pressTimes = new List<double>();
        var world = Worlds.Start(1920, 1080, ctx =>
        {
            var canvas = ctx.ScreenCanvas();
            // 1920 x 1080 at match 0: 2.4 px per unit; the button covers render pixels 1200..1440 x 540..780,
            // where the scripted tap at (880, 440) of a 1280 x 720 target lands.
            var button = ctx.Create("button", canvas).At(150, -50).Sized(100, 100);
            button.Add<UiImage>();
            button.Add(new Probe(journal));
        });
        // With game time stopped, events can come due only if the runner goes by its own run time.
        world.Time.TimeScale = 0;
        var input = new Recorder(world, pressTimes);
        // The tap scales by 1920 / 1280 = 1.5, from (880, 440) to (1320, 660), the centre of the
        // button.
        var runner = new HeadlessRunner(world, InputScript.Parse("0.5 tap 880 440\n0.25 key d down\n0.75 pad 2 a down"));

        runner.RunUntil(1.0);

        Assert.Equal(360, world.Time.FrameCount);
        // The journal is not cleared after the start, so the awake and start lines come first.
        Assert.Equal(["button awake", "button start", "button enter held", "button down", "button up", "button click", "button exit"], journal.Lines);
        Assert.Equal(2, pressTimes.Count);
        // Compared to two decimals, since a press is noticed on a frame and not at the exact
        // scripted time.
        Assert.Equal(0.5, pressTimes[0], 2);
        Assert.Equal(0.55, pressTimes[1], 2);
        Assert.True(input.SawKeyD);
        // No pad release is scripted, so the button is still held at the end: on pad 2, not on pad
        // 0, and also when read as a plain key.
        Assert.Equal((true, false, true), (world.Input.GetPadButton(2, Key.PadA), world.Input.GetPadButton(0, Key.PadA), world.Input.GetKey(Key.PadA)));
    }

    /// <summary>Notes the run time of every change of the primary button, and whether D went down.</summary>
    private sealed class Recorder
    {
        public bool SawKeyD;

        public Recorder(World world, List<double> changes)
        {
            var held = false;
            world.Create("recorder").Add(new Probe(new Journal())
            {
                OnFrame = p =>
                {
                    // Latched with |= because GetKeyDown is true only in the frame of the press,
                    // and placed before the early return, which leaves most frames.
                    SawKeyD |= p.World.Input.GetKeyDown(Key.D);
                    if (p.World.Input.PrimaryButtonHeld == held) return;
                    held = !held;
                    // Unscaled time, because scaled time does not advance at TimeScale 0.
                    changes.Add(p.World.Time.UnscaledTime);
                },
            });
        }
    }
}
