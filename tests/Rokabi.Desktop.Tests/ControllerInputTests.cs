/*
 * Drives ControllerInput with pad state set by hand and checks what reaches a World's input, what
 * is logged and how the player's mappings file is loaded. The frame tests change Plugged, Down or
 * Stick on a FakePads and then run a frame: Read passes the pads to World.Input and Step advances
 * the world, so a change shows only after the next frame. Rig wraps that loop around a one-object
 * scene whose Lane records presses, while the Level 1 test builds it around the game's own scenes.
 * The mappings test needs no world and calls the static LoadMappings with a delegate as the
 * controller library.
 */
using Raylib_cs;
using Rokabi.Content;
using Rokabi.Content.Audio;
using Rokabi.Content.Scenes;
using Rokabi.Engine;
using Rokabi.Game.Match;

namespace Rokabi.Desktop.Tests;

/// <summary>Controllers as the window host reads them (raylib's gamepad state stood in for), into a real world.</summary>
public class ControllerInputTests
{
    /// <summary>Controllers a test sets by hand: which are plugged in, their buttons and left-stick axes.</summary>
    private sealed class FakePads : IGamepads
    {
        public readonly bool[] Plugged = new bool[InputState.MaxPads];
        /// <summary>
        /// Held buttons as (pad, button) pairs. Unplugging a pad leaves its entries here, so a pad
        /// that comes back still reports the button it held.
        /// </summary>
        public readonly HashSet<(int, GamepadButton)> Down = new();
        /// <summary>
        /// The second index is 0 for X and 1 for Y; negative X is left and negative Y is up.
        /// </summary>
        public readonly float[,] Stick = new float[InputState.MaxPads, 2];

        public bool IsAvailable(int pad) => Plugged[pad];
        public string Name(int pad) => $"Test Pad {pad}";
        public bool IsDown(int pad, GamepadButton button) => Down.Contains((pad, button));
        public float Axis(int pad, GamepadAxis axis) => axis switch
        {
            GamepadAxis.LeftX => Stick[pad, 0],
            GamepadAxis.LeftY => Stick[pad, 1],
            _ => 0,
        };
    }

    /// <summary>Records the frames in which its lane button (bound to every controller button) is pressed and released.</summary>
    private sealed class Lane : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Appended to and never cleared, so each assertion compares the whole history since the
        /// rig was built.
        /// </summary>
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEvent e) => Seen.Add("down");
        public void OnPointerUp(PointerEvent e) => Seen.Add("up");
    }

    private sealed class Rig
    {
        public readonly FakePads Pads = new();
        public readonly MemoryLog Log = new();
        public readonly World World;
        public readonly ControllerInput Controllers;
        /// <summary>
        /// Set by the scene's build callback, a lambda, which C# does not let assign a readonly
        /// field.
        /// </summary>
        public Lane Lane = null!;

        public Rig()
        {
            World = new World(new WorldOptions
            {
                Scenes = [new SceneDefinition("lanes", ctx => Lane = ctx.Create("Lane").Add(new Lane()))],
            });
            // Begin has to come before the binding: it builds the scene and so creates the Lane
            // whose GameObject the next line uses.
            World.Begin(0);
            foreach (var button in KeyNames.PadButtons) World.Input.BindLaneKey(button, Lane.GameObject);
            Controllers = new ControllerInput(Pads, Log);
        }

        /// <summary>One frame: the controllers read, the world stepped.</summary>
        public void Frame()
        {
            // Read comes first so that the step runs on this frame's pad state and not the
            // previous one's.
            Controllers.Read(World.Input);
            World.Step(1.0 / 60);
        }
    }

    /// <summary>
    /// The values bracket both thresholds: from rest 0.4 does not press and 0.6 does, while a held
    /// direction survives 0.4 and is released at 0.3. Each axis is judged alone, so going from
    /// (0.7, 0.7) to (0.7, 0.2) drops PadDown and keeps PadRight, and a flip from -0.7 to 0.7 in
    /// one frame leaves only the new side held.
    /// </summary>
    [Theory]
    // Left-stick positions, one a frame, and the d-pad buttons held after each.
    [InlineData("0.4,0", "")]
    [InlineData("0.6,0", "PadRight")]
    [InlineData("0.6,0|0.4,0", "PadRight|PadRight")] // inside the hysteresis band: still held
    [InlineData("0.6,0|0.3,0", "PadRight|")]
    [InlineData("-0.7,0|0.7,0", "PadLeft|PadRight")]
    [InlineData("0,-0.8|0,0.8", "PadUp|PadDown")]
    [InlineData("0.7,0.7|0.7,0.2", "PadDown PadRight|PadRight")]
    public void The_left_stick_past_half_way_is_the_d_pad_until_it_comes_back_within_the_release_band(string positions, string held)
    {
        var rig = new Rig();
        rig.Pads.Plugged[0] = true;
        var seen = new List<string>();
        foreach (var position in positions.Split('|'))
        {
            // The invariant culture keeps "0.6" readable on a machine whose decimal separator is a
            // comma.
            var xy = position.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            (rig.Pads.Stick[0, 0], rig.Pads.Stick[0, 1]) = (xy[0], xy[1]);
            rig.Frame();
            // Relies on the first four entries of KeyNames.PadButtons being the d-pad. Sorting by
            // name fixes the order of a diagonal, so the expected text must be alphabetical:
            // "PadDown PadRight".
            seen.Add(string.Join(' ', KeyNames.PadButtons.Take(4).Where(b => rig.World.Input.GetPadButton(0, b)).OrderBy(b => b.ToString())));
        }
        // One entry a frame, with an empty one for nothing held: "PadRight|" splits into
        // "PadRight" and "".
        Assert.Equal(held.Split('|'), seen);
    }

    [Fact]
    public void The_stick_and_the_d_pad_of_one_controller_are_one_button_and_raylibs_buttons_are_the_engines()
    {
        var rig = new Rig();
        rig.Pads.Plugged[0] = true;
        rig.Pads.Down.Add((0, GamepadButton.LeftFaceLeft));
        rig.Frame();
        // The stick goes left while the d-pad is still held left, then the d-pad is let go while
        // the stick stays, so the button is held by one or the other throughout.
        rig.Pads.Stick[0, 0] = -1;
        rig.Frame();
        rig.Pads.Down.Clear();
        rig.Frame();
        // A second "down" would mean the two sources were counted apart; an "up" would mean that
        // letting go of the d-pad released what the stick still held.
        Assert.Equal(["down"], rig.Lane.Seen);

        (GamepadButton, Key)[] table =
        [
            (GamepadButton.LeftFaceDown, Key.PadDown), (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceRight, Key.PadRight),
            (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB), (GamepadButton.RightFaceLeft, Key.PadX),
            (GamepadButton.RightFaceUp, Key.PadY), (GamepadButton.MiddleRight, Key.PadStart), (GamepadButton.MiddleLeft, Key.PadBack),
            (GamepadButton.LeftTrigger1, Key.PadLB), (GamepadButton.RightTrigger1, Key.PadRB),
        ];
        // Centred first, or PadLeft would stay held through the whole table.
        rig.Pads.Stick[0, 0] = 0;
        foreach (var (raylib, engine) in table)
        {
            rig.Pads.Down.Add((0, raylib));
            rig.Frame();
            // GetKeyDown is about the press and not the hold, hence the empty frame after each
            // entry, which releases the button before the next one.
            Assert.True(rig.World.Input.GetKeyDown(engine), $"{raylib} is not {engine}");
            rig.Pads.Down.Clear();
            rig.Frame();
        }
    }

    [Fact]
    public void Controllers_plugged_in_and_out_while_playing_are_logged_and_one_pulled_out_lets_go_of_its_buttons()
    {
        var rig = new Rig();
        rig.Pads.Plugged[0] = true;
        rig.Pads.Down.Add((0, GamepadButton.RightFaceDown));
        rig.Frame();
        // A second controller plugged in with a button held: that is its press, on top of the first's.
        rig.Pads.Plugged[2] = true;
        rig.Pads.Down.Add((2, GamepadButton.RightFaceDown));
        rig.Frame();
        // Both pads hold the same engine button, yet each gives its own press.
        Assert.Equal(["down", "down"], rig.Lane.Seen);

        rig.Pads.Plugged[0] = false;
        rig.Frame();
        // Down still lists pad 0's button, so its false comes from the unplugging alone. GetKey
        // asks about any controller and stays true while pad 2 holds.
        Assert.Equal((false, true, true), (rig.World.Input.GetPadButton(0, Key.PadA), rig.World.Input.GetPadButton(2, Key.PadA), rig.World.Input.GetKey(Key.PadA)));
        rig.Pads.Plugged[2] = false;
        rig.Frame();
        Assert.False(rig.World.Input.GetKey(Key.PadA));
        Assert.Equal(["down", "down", "up", "up"], rig.Lane.Seen);

        // Plugged in again, still held: a new press.
        rig.Pads.Plugged[0] = true;
        // Nothing was added to Down since the start: the old entry counts again as soon as the pad
        // is back.
        rig.Frame();
        Assert.Equal(["down", "down", "up", "up", "down"], rig.Lane.Seen);
        Assert.Equal(
        [
            "controller 0 connected: Test Pad 0", "controller 2 connected: Test Pad 2",
            "controller 0 disconnected", "controller 2 disconnected", "controller 0 connected: Test Pad 0",
        ], rig.Log.Lines);
    }

    [Fact]
    public void Level_1_played_on_a_controller_that_is_pulled_out_mid_song_and_another_plugged_in_is_won_without_a_miss()
    {
        var store = new MemoryStore();
        store.SetInt("Level2", 1);
        store.SetInt("DoKho", 5);
        // Every clip the assets ask for is the same short silent buffer, so no sound has to be
        // rendered.
        var world = new World(new WorldOptions
        {
            Scenes = GameContent.Scenes(new Assets(Assets.DefaultRoot, _ => new AudioData(44100, 2, new float[882]))),
            Store = store,
        });
        world.Begin(2);
        var pads = new FakePads();
        var log = new MemoryLog();
        var controllers = new ControllerInput(pads, log);
        var light = world.Find("Light")!.Require<ControlLight>();
        var notes = Charts.For(1).Where(n => n.Side == 2).ToArray();
        // Indexed by a note's Lane: 0 left, 1 down, 2 up, 3 right.
        GamepadButton[] dpad = [GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceUp, GamepadButton.LeftFaceRight];
        // Splits the notes between the controllers: indexes below half go to pad 0, the rest to
        // pad 1. The swap falls midway between notes half - 1 and half, so it needs notes in time
        // order and at least two of them.
        int half = notes.Length / 2;
        double? songStart = null;
        pads.Plugged[0] = true;
        // A window's frames: the controllers are polled once each, as the host does.
        while (world.ActiveSceneIndex == 2 && world.Time.UnscaledTime < 90)
        {
            // Note times count from the song's start, so the world time of the first frame that
            // sees it started is the zero point.
            if (songStart is null && light.SongStarted) songStart = world.Time.Time;
            pads.Down.Clear();
            if (songStart is { } start)
            {
                double t = world.Time.Time - start;
                // Between the two halves' arrows, the first controller goes and the second comes.
                bool second = t > (notes[half - 1].Time + notes[half].Time) / 2;
                (pads.Plugged[0], pads.Plugged[1]) = (!second, second);
                // Down is rebuilt each frame, so a button is held for 0.05 s from its note's time,
                // about three frames at 60 a second, and then released.
                for (int i = 0; i < notes.Length; i++)
                    if (t >= notes[i].Time && t < notes[i].Time + 0.05) pads.Down.Add((i < half ? 0 : 1, dpad[notes[i].Lane]));
            }
            controllers.Read(world.Input);
            world.Step(1.0 / 60);
        }
        Assert.Equal((0, 18000, 3), (store.GetInt("SoMiss"), store.GetInt("SoDiem"), store.GetInt("SoSaoLV")));
        Assert.Equal(["controller 0 connected: Test Pad 0", "controller 0 disconnected", "controller 1 connected: Test Pad 1"], log.Lines);
    }

    [Theory]
    [InlineData("none", null, "")]
    [InlineData("two mappings", "two mappings", "controller mappings: 2 lines from gamecontrollerdb.txt")]
    [InlineData("refused", "refused", "gamecontrollerdb.txt was refused by the controller library")]
    [InlineData("too large", null, "gamecontrollerdb.txt is over 4 MiB: not read")]
    [InlineData("a folder", null, "gamecontrollerdb.txt is not a regular file: not read")]
    public void The_players_mappings_file_is_read_when_it_is_a_regular_file_of_at_most_4_MiB(string file, string? applied, string logged)
    {
        using var dir = new TempDir();
        var path = dir.File(ControllerInput.MappingsFile);
        // Two mapping lines among a comment and blank lines: the log must count 2, while the
        // delegate must get the text whole, comment included.
        const string mappings = "# mine\n03000000aaaa0000bbbb000000000000,Mat,a:b1,platform:Linux,\n\n03000000cccc0000dddd000000000000,Pad,a:b0,platform:Linux,\n";
        // "none" matches no case, so the folder stays empty and nothing is logged.
        switch (file)
        {
            case "two mappings" or "refused": File.WriteAllText(path, mappings); break;
            case "too large": File.WriteAllBytes(path, new byte[ControllerInput.MaxMappingBytes + 1]); break;
            case "a folder": Directory.CreateDirectory(path); break;
        }
        var log = new MemoryLog();
        string? given = null;
        // A result of 0 means refused. Success returns 1 here while the log says 2 lines, so the
        // logged number has to come from the text and not from this result.
        ControllerInput.LoadMappings(dir.Path, log, text => { given = text; return file == "refused" ? 0 : 1; });
        Assert.Equal(applied is null ? null : mappings, given);
        Assert.Equal(logged == "" ? [] : [logged], log.Lines);
    }
}
