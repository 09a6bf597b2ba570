using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rokabi.Engine;

namespace Rokabi.Desktop.Tests;

/// <summary>Real X input (sent with xdotool to the private Xvfb) reaches the game through the window host.</summary>
[Collection(WindowCollection.Name)]
public sealed class InputTests(OpenWindow window)
{
    // Keys are bound as lane keys to the pad, the way the game reads them: a key's press and release
    // arrive as a finger of its own going down and up on the pad.
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Seen = new();

        public override void Start()
        {
            Screen.RequestResolution(1280, 640, fullScreen: false);
            foreach (var key in new[] { Key.D, Key.Left, Key.Space, Key.Escape }) Input.BindLaneKey(key, GameObject);
        }

        public void OnPointerDown(PointerEvent e) => Seen.Add($"{Source(e)} down{Where(e)}");
        public void OnPointerUp(PointerEvent e) => Seen.Add($"{Source(e)} up{Where(e)}");

        private static string Source(PointerEvent e) => e.Finger == InputState.MouseFinger ? "mouse" : ((Key)(e.Finger - InputState.MouseFinger - 1)).ToString();
        private static string Where(PointerEvent e) => e.Finger == InputState.MouseFinger ? $" {e.Position.X:0} {e.Position.Y:0}" : "";
    }

    [Fact]
    public void Mouse_through_the_letterbox_and_keys_reach_the_game()
    {
        Recorder? recorder = null;
        var scene = new SceneDefinition("pad", ctx =>
        {
            ctx.Create("Camera").Add<Camera>();
            var canvas = ctx.Create("Canvas");
            canvas.Add(new Canvas { ReferenceResolution = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f });
            recorder = ctx.Create("Pad", canvas).Sized(4000, 4000).Add(new UiImage { Color = Engine.Color.Clear }).GameObject.Add(new Recorder());
        });
        var session = window.Open([scene], 0);
        window.Host.Frame(session, OpenWindow.Step);
        // A 1280 x 640 picture in the 1280 x 720 window: 40-pixel bars above and below.
        var origin = Raylib.GetWindowPosition();
        MoveTo(session, origin + new Vector2(100, 140));
        Send("mousedown 1");
        RunUntilSeen(session, recorder!, 1);
        MoveTo(session, origin + new Vector2(700, 400));
        Send("mouseup 1");
        RunUntilSeen(session, recorder!, 2);
        // A click sent at once: press and release reach raylib within one poll.
        Send("click 1");
        RunUntilSeen(session, recorder!, 4);
        // xdotool presses and releases a key at once: both must arrive, in order.
        Send("key d key Left key space key Escape");
        RunUntilSeen(session, recorder!, 12);
        var seen = recorder!.Seen;
        Assert.Equal(["mouse down 100 100", "mouse up 700 360", "mouse down 700 360", "mouse up 700 360"], seen[..4]);
        // One poll may bring several keys; each key's release comes after its press.
        Assert.Equal(8, seen.Count - 4);
        foreach (var key in new[] { "D", "Left", "Space", "Escape" })
            Assert.True(seen.IndexOf($"{key} down") is >= 4 and var down && seen.IndexOf($"{key} up") > down, string.Join(", ", seen));
    }

    /// <summary>Records every key that goes down, and asks for all keys (as the keys panel's waiting slot does).</summary>
    private sealed class KeyWatch : Behaviour
    {
        public readonly List<Key> Down = new();
        public override void Update()
        {
            Input.CapturesKeys = true;
            foreach (var key in Enum.GetValues<Key>())
                if (key != Key.None && Input.GetKeyDown(key)) Down.Add(key);
        }
    }

    [Fact]
    public void Digits_punctuation_keypad_keys_and_a_captured_f11_reach_the_game_and_other_keys_come_as_other()
    {
        KeyWatch? watch = null;
        var session = window.Open([new SceneDefinition("keys", ctx => { ctx.Create("Camera").Add<Camera>(); watch = ctx.Create("Watch").Add(new KeyWatch()); })], 0);
        window.Host.Frame(session, OpenWindow.Step);
        Send("key 7 key comma key KP_Add key KP_3 key Tab key Shift_L key F11 key F5");
        for (int frame = 0; frame < 600 && watch!.Down.Count < 8; frame++) window.Host.Frame(session, OpenWindow.Step);
        Assert.Equal([Key.F11, Key.Digit7, Key.Comma, Key.Keypad3, Key.KeypadAdd, Key.Tab, Key.LeftShift, Key.Other], watch!.Down.Order());
        // F11 was the game's: the window is not full screen.
        Assert.False(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
    }

    private sealed class QuitWatch : Behaviour
    {
        public int Quits;
        public bool SawQ;
        public override void Update() => SawQ |= Input.GetKeyDown(Key.Q);
        public override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void Ctrl_q_quits_the_game_and_is_no_key_press()
    {
        QuitWatch? watch = null;
        var session = window.Open([new SceneDefinition("watch", ctx => { ctx.Create("Camera").Add<Camera>(); watch = ctx.Create("Watch").Add(new QuitWatch()); })], 0);
        window.Host.Frame(session, OpenWindow.Step);
        Send("key ctrl+q");
        for (int frame = 0; frame < 600 && !session.Finished; frame++) window.Host.Frame(session, OpenWindow.Step);
        Assert.True(session.World.QuitRequested);
        Assert.Equal((1, false), (watch!.Quits, watch.SawQ));
    }

    [Fact]
    public void F11_toggles_borderless_full_screen()
    {
        var session = window.Open([new SceneDefinition("empty", ctx => ctx.Create("Camera").Add<Camera>())], 0);
        var states = new List<(bool, int)>();
        for (int i = 0; i < 2; i++)
        {
            bool before = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            Send("key F11");
            for (int frame = 0; frame < 60 && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) == before; frame++)
                window.Host.Frame(session, OpenWindow.Step);
            // One more frame for the window's new size to arrive.
            window.Host.Frame(session, OpenWindow.Step);
            states.Add((Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), Raylib.GetRenderWidth()));
        }
        // The private Xvfb screen is 1920 pixels wide.
        Assert.Equal([(true, 1920), (false, 1280)], states);
    }

    [Fact]
    public void Raylib_takes_the_players_controller_mappings_from_the_data_directory()
    {
        // An SDL mapping line for a dance mat raylib knows nothing of.
        const string mapping = "03000000341200007856000000000000,Test Dance Mat,a:b1,b:b2,x:b0,y:b3,dpleft:b4,dpdown:b5,dpup:b6,dpright:b7,start:b9,back:b8,platform:Linux,\n";
        var session = window.Open([new SceneDefinition("empty", ctx => ctx.Create("Camera").Add<Camera>())], 0,
            dir => File.WriteAllText(Path.Combine(dir, ControllerInput.MappingsFile), mapping));
        window.Host.Frame(session, OpenWindow.Step);
        Assert.Contains("controller mappings: 1 lines from gamecontrollerdb.txt", File.ReadAllLines(Path.Combine(session.DataDir, "log.txt")));
    }

    /// <summary>Moves the pointer and lets the window see it arrive, as a hand moving to a button would.</summary>
    private void MoveTo(GameSession session, Vector2 screen)
    {
        Send($"mousemove --sync {screen.X} {screen.Y}");
        for (int frame = 0; frame < 3; frame++) window.Host.Frame(session, OpenWindow.Step);
    }

    private void RunUntilSeen(GameSession session, Recorder recorder, int count)
    {
        for (int frame = 0; frame < 600 && recorder.Seen.Count < count; frame++) window.Host.Frame(session, OpenWindow.Step);
    }

    private static void Send(string arguments)
    {
        using var xdotool = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false })
            ?? throw new InvalidOperationException("xdotool did not start");
        xdotool.WaitForExit();
        Assert.Equal(0, xdotool.ExitCode);
    }
}
