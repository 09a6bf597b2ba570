/*
 * Checks how queued pointer, key and controller input reaches UI objects. Tests build a small
 * scene through Worlds, queue input on the World, then call Step, which delivers it; the handlers'
 * calls show up as lines in the shared _journal. Building a scene writes lines too, so tests that
 * compare the journal clear it before the input they examine. The rest read InputState or a Slider
 * directly.
 */
using System.Numerics;

namespace Rokabi.Engine.Tests;

public class PointerTests
{
    /// <summary>
    /// Shared by the probes of one test, so its lines keep the order of calls across buttons.
    /// </summary>
    private readonly Journal _journal = new();

    /// <summary>
    /// The UiImage makes the object hittable, and the Probe receives the events and writes them
    /// under the object's name.
    /// </summary>
    private GameObject Button(SceneContext ctx, GameObject parent, string name, float x)
    {
        var go = ctx.Create(name, parent).At(x, 0).Sized(100, 100);
        go.Add<UiImage>();
        go.Add(new Probe(_journal));
        return go;
    }

    /// <summary>Buttons "L" and "R" side by side on a screen canvas; "gap" is the empty point between them.</summary>
    private World TwoButtons() => Worlds.Start(ctx =>
    {
        var canvas = ctx.ScreenCanvas();
        Button(ctx, canvas, "L", -200);
        Button(ctx, canvas, "R", 200);
    });

    /// <summary>
    /// Screen pixels for the canvas positions used in TwoButtons; the two must be changed together.
    /// </summary>
    private static readonly Dictionary<string, Vector2> Points = new()
    {
        ["L"] = Worlds.Pixel(-200, 0), ["R"] = Worlds.Pixel(200, 0), ["gap"] = Worlds.Pixel(0, 0),
    };

    /// <summary>Plays a gesture such as "press L, move R, release R", one step per frame.</summary>
    private List<string> Play(World world, string gesture)
    {
        // Drops the lines written while the scene was built, so that only the gesture's own
        // remain.
        _journal.Clear();
        foreach (var step in gesture.Split(", "))
        {
            var (verb, where) = (step.Split(' ')[0], Points[step.Split(' ')[1]]);
            switch (verb)
            {
                case "press": world.Press(where); break;
                case "move": world.Move(where); break;
                case "release": world.Release(where); break;
            }
            // One step per verb, so each move is seen on a frame of its own instead of being
            // merged with the next.
            world.Step(1.0 / 60);
        }
        return _journal.Lines;
    }

    /// <summary>
    /// The object pressed first owns the press. After "press L, move R, release R" the up goes to
    /// L, there is no click, and R gets only enter and exit. Coming back to L before the release
    /// restores the click. A press that began on the gap gives L no down, and moves without a press
    /// produce nothing.
    /// </summary>
    [Theory]
    [InlineData("press L, release L", "L enter held|L down|L up|L click|L exit")]
    [InlineData("press L, move R, release R", "L enter held|L down|L exit|R enter held|L up|R exit")]
    [InlineData("press L, move R, move L, release L", "L enter held|L down|L exit|R enter held|R exit|L enter held|L up|L click|L exit")]
    [InlineData("press L, move gap, release gap", "L enter held|L down|L exit|L up")]
    [InlineData("press gap, move L, release L", "L enter held|L exit")]
    [InlineData("move L, move R, release R", "")]
    public void A_pointer_is_a_finger_that_exists_only_while_pressed(string gesture, string expected)
    {
        var world = TwoButtons();
        Assert.Equal(expected, string.Join("|", Play(world, gesture)));
        Assert.False(world.Input.PrimaryButtonHeld);
    }

    [Fact]
    public void A_held_press_is_seen_as_one_touch_until_released()
    {
        var world = TwoButtons();
        world.Press(Points["L"]);
        world.Step(0.01);
        Assert.Equal((1, true), (world.Input.TouchCount, world.Input.PrimaryButtonHeld));
        world.Release(Points["L"]);
        world.Step(0.01);
        Assert.Equal((0, false), (world.Input.TouchCount, world.Input.PrimaryButtonHeld));
    }

    /// <summary>Arrangements over button "L" and who receives a press on its centre.</summary>
    [Theory]
    [InlineData("a later sibling on top", "top")]
    [InlineData("a plain image on top", "")]
    [InlineData("a decoration that takes no taps on top", "L")]
    [InlineData("a zero-scale button on top", "L")]
    [InlineData("a button under a zero-scale parent on top", "L")]
    [InlineData("an image child without handlers", "L")]
    public void A_press_goes_to_the_topmost_target_and_bubbles_from_images_to_their_handler(string arrangement, string receiver)
    {
        var world = Worlds.Start(ctx =>
        {
            var canvas = ctx.ScreenCanvas();
            // L is created before the switch, so anything added to the canvas there is a later
            // sibling and lies on top.
            var l = Button(ctx, canvas, "L", -200);
            GameObject Image(GameObject parent, float x = -200)
            {
                var go = ctx.Create("image", parent).At(x, 0).Sized(100, 100);
                go.Add<UiImage>();
                return go;
            }
            switch (arrangement)
            {
                case "a later sibling on top": Button(ctx, canvas, "top", -200); break;
                // An image without a handler still stops the press: it bubbles up from the image
                // to its parents, not across to the sibling L.
                case "a plain image on top": Image(canvas); break;
                case "a decoration that takes no taps on top": Image(canvas).Require<UiImage>().RaycastTarget = false; break;
                case "a zero-scale button on top": Button(ctx, canvas, "top", -200).Scaled(0, 0); break;
                case "a button under a zero-scale parent on top":
                    // A zero on one axis is enough to take the parent's whole subtree out of hit
                    // testing, even though the button's own scale is untouched.
                    Button(ctx, ctx.Create("panel", canvas).Scaled(1, 0), "top", -200);
                    break;
                case "an image child without handlers":
                    // With L's own image switched off, only the child can be hit, so L can receive
                    // the press only by bubbling.
                    l.Require<UiImage>().RaycastTarget = false;
                    Image(l, 0);
                    break;
            }
        });
        _journal.Clear();
        world.Press(Points["L"]);
        world.Step(0.01);

        var expected = receiver == "" ? new List<string>() : [$"{receiver} enter held", $"{receiver} down"];
        Assert.Equal(expected, _journal.Lines);
    }

    /// <summary>
    /// A key press delivers just down, and its release just up, without enter, click or exit. In
    /// "pL +d rL" the second down comes from the key; D is never released, so the single up belongs
    /// to the pointer. Each key and each controller is tracked separately, which is why two of them
    /// on one lane give two downs. A release with no press before it is ignored.
    /// </summary>
    [Theory]
    // Each step is one frame; "+d" queues D down, "-d" D up, "pL"/"rL" a pointer press/release on L.
    [InlineData("+d", "L down")]
    [InlineData("+d|+d|-d", "L down|L up")] // a held key (and its auto-repeat) presses once
    [InlineData("+d -d", "L down|L up")] // down and up within one frame still press
    [InlineData("+d +f", "L down|L down")] // two keys of one lane in one frame: two presses
    [InlineData("pL +d rL", "L enter held|L down|L down|L up|L click|L exit")] // in the order they happened
    [InlineData("-d", "")]
    // "+a0" queues controller 0's A down, "-a1" controller 1's A up: a controller's button is a key like any other.
    [InlineData("+a0", "L down")]
    [InlineData("+a0|+a0|-a0", "L down|L up")]
    [InlineData("+a0 -a0", "L down|L up")]
    [InlineData("+a0 +d", "L down|L down")] // a controller and a key on one lane in one frame: two presses
    [InlineData("+a0 +a1|-a1|-a0", "L down|L down|L up|L up")] // two controllers are two presses
    [InlineData("-a0", "")]
    public void A_bound_key_taps_its_lane_button(string frames, string expected)
    {
        // D, F and the controller's A all lead to L, so one lane has several sources.
        var world = TwoButtons();
        world.Input.BindLaneKey(Key.D, world.Find("L")!);
        world.Input.BindLaneKey(Key.F, world.Find("L")!);
        world.Input.BindLaneKey(Key.PadA, world.Find("L")!);
        _journal.Clear();
        foreach (var frame in frames.Split('|'))
        {
            foreach (var step in frame.Split(' '))
            {
                switch (step)
                {
                    // The three-character patterns match controllers and the two-character ones
                    // match keys. Subtracting '0' turns the digit into the controller's index, so
                    // "+a1" is controller 1.
                    case ['+', 'a', var pad]: world.Input.QueuePadButton(pad - '0', Key.PadA, true); break;
                    case ['-', 'a', var pad]: world.Input.QueuePadButton(pad - '0', Key.PadA, false); break;
                    case ['+', var k]: world.Input.QueueKey(k == 'd' ? Key.D : Key.F, true); break;
                    case ['-', var k]: world.Input.QueueKey(k == 'd' ? Key.D : Key.F, false); break;
                    case "pL": world.Press(Points["L"]); break;
                    case "rL": world.Release(Points["L"]); break;
                }
            }
            world.Step(0.01);
        }
        Assert.Equal(expected == "" ? [] : expected.Split('|'), _journal.Lines);
        // A tap holds no finger on the screen once its press is delivered.
        Assert.Equal(0, world.Input.TouchCount);
    }

    /// <summary>
    /// The counter sits on L only. The first D press is alone and counts 1. In the second frame the
    /// finger on R is already down, so the tap on L sees 2.
    /// </summary>
    [Fact]
    public void A_key_tap_counts_as_the_one_finger_on_the_screen_while_its_press_is_delivered()
    {
        var world = TwoButtons();
        var counts = new List<int>();
        world.Find("L")!.Add(new TouchCounter(counts, world.Input));
        world.Input.BindLaneKey(Key.D, world.Find("L")!);
        world.Input.QueueKey(Key.D, true);
        world.Step(0.01);
        world.Press(Points["R"]);
        // D has to go up first, because a key that is still held does not press again.
        world.Input.QueueKey(Key.D, false);
        world.Input.QueueKey(Key.D, true);
        world.Step(0.01);
        Assert.Equal([1, 2], counts);
    }

    /// <summary>
    /// Reads TouchCount inside the handler, the only moment at which a key tap is included in it.
    /// </summary>
    private sealed class TouchCounter(List<int> counts, InputState input) : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEvent e) => counts.Add(input.TouchCount);
    }

    /// <summary>
    /// Both scenes hold an L at the same place, so silence after the load comes from the lifted
    /// finger and the dropped binding, not from a missing button. The last press shows that the new
    /// L does respond.
    /// </summary>
    [Fact]
    public void A_scene_load_lifts_every_finger_and_forgets_the_lane_keys()
    {
        Action<SceneContext> scene = ctx =>
        {
            var canvas = ctx.ScreenCanvas();
            Button(ctx, canvas, "L", -200);
        };
        var world = Worlds.Start(1280, 720, scene, scene);
        world.Input.BindLaneKey(Key.D, world.Find("L")!);
        world.Press(Points["L"]);
        world.Input.QueueKey(Key.D, true);
        // The press and the key are still queued here, as no step has run since.
        world.LoadScene(1);
        world.Step(0.01);
        Assert.Equal(0, world.Input.TouchCount);
        _journal.Clear();

        // The release belongs to a finger from before the load, and D is no longer bound, so none
        // of these three inputs may reach the new L.
        world.Release(Points["L"]);
        world.Input.QueueKey(Key.D, false);
        world.Input.QueueKey(Key.D, true);
        world.Step(0.01);
        Assert.Empty(_journal.Lines);

        world.Press(Points["L"]);
        world.Step(0.01);
        Assert.Equal(["L enter held", "L down"], _journal.Lines);
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_press_and_the_drag_within_its_range()
    {
        Slider? slider = null;
        var world = Worlds.Start(ctx =>
        {
            var canvas = ctx.ScreenCanvas();
            var go = ctx.Create("slider", canvas).Sized(200, 20);
            go.Add<UiImage>();
            var fill = ctx.Create("fill", go).Sized(200, 20);
            fill.Add(new UiImage { RaycastTarget = false });
            // The slider exists only once the scene has been built, hence the nullable variable
            // captured by the callback.
            slider = go.Add(new Slider { MinValue = 0, MaxValue = 2, Value = 1, Fill = fill.Transform });
        });
        // The bar runs from -100 to 100, so -50 is a quarter of the way, and a quarter of the
        // range 0 to 2 is 0.5.
        world.Press(Worlds.Pixel(-50, 0));
        world.Step(0.01);
        Assert.Equal(0.5f, slider!.Value, 3);

        world.Move(Worlds.Pixel(400, 0)); // beyond the right end
        world.Step(0.01);
        Assert.Equal(2f, slider.Value);
        world.Release(Worlds.Pixel(400, 0));
        world.Step(0.01);

        slider.Interactable = false;
        // If this press counted, the left end would set the value to 0.
        world.Press(Worlds.Pixel(-100, 0));
        world.Step(0.01);
        Assert.Equal(2f, slider.Value);
        world.BuildDrawList();
        Assert.True(world.TryGetScreenRect(world.Find("fill")!, out var fillRect));
        // At the maximum the fill has its full 200 units, drawn at 1.6 pixels per unit.
        Assert.Equal(200 * 1.6, fillRect.Width, 2);
    }
    /// <summary>
    /// Each controller's press reads as a new key down, even while another controller holds the
    /// button. After controller 0 lets go, the key is still held by controller 1, and only the last
    /// release ends it.
    /// </summary>
    [Fact]
    public void A_controller_button_reads_as_a_key_pressed_by_each_controller_and_held_while_any_holds_it()
    {
        var world = TwoButtons();
        var seen = new List<(bool Down, bool Held)>();
        foreach (var (pad, down) in new[] { (0, true), (1, true), (0, false), (1, false) })
        {
            world.Input.QueuePadButton(pad, Key.PadB, down);
            world.Step(0.01);
            seen.Add((world.Input.GetKeyDown(Key.PadB), world.Input.GetKey(Key.PadB)));
        }
        Assert.Equal([(true, true), (true, true), (false, true), (false, false)], seen);
        // Bad arguments are refused when queued, not at the next step. Indices stop below MaxPads,
        // and a keyboard key is not accepted as a controller button.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Input.QueuePadButton(InputState.MaxPads, Key.PadB, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Input.QueuePadButton(0, Key.Enter, true));
    }
}
