using System.Collections;
using System.Numerics;
using Xunit.Abstractions;

namespace Rokabi.Engine.Tests;

/// <summary>
/// Steady play must not allocate: a scene shaped like a match (arrows scrolling through listening receptors,
/// labels, animators, a song-clock timer, a routine, taps and lane keys) is stepped and laid out for 1000
/// frames while the managed allocation of the thread is counted. Judged arrows are destroyed along the way.
/// </summary>
public class AllocationTests(ITestOutputHelper output)
{
    private sealed class Receptor : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler, IPointerDownHandler, IPointerUpHandler
    {
        public int Contacts, Presses;
        public void OnTriggerEnter(Collider2D other) { if (other.Tag.Length > 0) Contacts++; }
        public void OnTriggerStay(Collider2D other) => Contacts++;
        public void OnTriggerExit(Collider2D other) => Contacts--;
        public void OnPointerDown(PointerEvent e) => Presses++;
        public void OnPointerUp(PointerEvent e) => Presses++;
    }

    private sealed class Conductor : Behaviour
    {
        private static readonly string[] Scores = ["0", "350", "700", "1050"];
        private const string TypedLine = "<color=#FFFF00>KELVARIN</color>\nThe tide <size=80%>rises</size> tonight, little one.";
        private static readonly Wait Beat = Wait.For(0.1);
        public readonly List<Transform> Lanes = new();
        public readonly List<Animator> Figures = new();
        public TextLabel? Score, Counter, Line;
        public int Clock, Beats, Ticks;

        public override void Start()
        {
            InvokeRepeating(nameof(SongClock), 0.67f, 0.67f);
            StartRoutine(Pulse());
        }

        public void SongClock() => Clock++;

        private IEnumerator Pulse()
        {
            while (true)
            {
                Beats++;
                yield return Beat;
            }
        }

        public override void FixedUpdate()
        {
            Ticks++;
            foreach (var lane in Lanes)
            {
                var p = lane.LocalPosition;
                lane.LocalPosition = new Vector3(p.X, p.Y > 30 ? -30 : p.Y + 0.06f, p.Z);
            }
            Score!.Text = Scores[Ticks / 25 % Scores.Length];
            // A number formatted on the stack each tick, and a rich line typed one letter at a time.
            Span<char> digits = stackalloc char[16];
            "Score: ".CopyTo(digits);
            Ticks.TryFormat(digits[7..], out int n);
            Counter!.SetText(digits[..(7 + n)]);
            Line!.SetText(TypedLine.AsSpan(0, Ticks % TypedLine.Length));
            // A judged arrow leaves its lane now and then.
            if (Ticks % 50 == 0 && Lanes[0].Children.Count > 0) World.Destroy(Lanes[0].Children[^1].GameObject);
        }

        public override void Update()
        {
            for (int i = 0; i < Figures.Count; i++) Figures[i].SetInteger("Status", (Ticks / 10 + i) % 6);
        }
    }

    private static World MatchLikeScene()
    {
        var sprite = new Sprite("Arrow", 100, 100);
        var pose = new Sprite("Pose", 200, 300);
        var clips = Enumerable.Range(0, 6).Select(i => new AnimClip($"Pose{i}", 0.5f)
        {
            Sprites = [new Keyframe<Sprite>(0, pose)],
            Offset = [new Keyframe<Vector3>(0, Vector3.Zero), new Keyframe<Vector3>(0.5f, Vector3.UnitY)],
            Colors = [new Keyframe<Color>(0, Color.White), new Keyframe<Color>(0.5f, Color.Clear)],
        }).ToList();
        var controller = new AnimController("Figure", clips,
            [.. Enumerable.Range(1, 5).Select(i => new AnimState($"Pose{i}", a => a.GetInteger("Status") == i)), new AnimState("Pose0", _ => true)]);

        var world = Worlds.Start(ctx =>
        {
            var camera = ctx.Create("Main Camera").At(0, 0, -10);
            camera.Add(new Camera { OrthographicSize = 4.02643f });
            var conductor = ctx.Create("ControlLight").Add<Conductor>();

            var cameraCanvas = ctx.Create("Canvas_Camera");
            cameraCanvas.Add(new Canvas { Mode = CanvasMode.Camera, MatchWidthOrHeight = 0.5f, SortingOrder = 10 });
            for (int side = 0; side < 2; side++)
            {
                var receptors = ctx.Create(side == 0 ? "Canvas_ArrowLeft" : "Canvas_ArrowRight", cameraCanvas)
                    .At(side == 0 ? -250 : 244.8f, 183).Scaled(64, 56.26186f);
                for (int lane = 0; lane < 4; lane++)
                {
                    var r = ctx.Create($"Receptor_{side}_{lane}", receptors).At(-2.2596f + 1.5f * lane, 0);
                    r.Add(new UiImage { Sprite = sprite }).Transform.Size = Vector2.One;
                    r.Add<Collider2D>();
                    r.Add<Receptor>();
                }
            }

            for (int side = 0; side < 2; side++)
            {
                var laneCanvas = ctx.Create($"CanVas_Arrow_{side + 1}_lv1", camera).At(side == 0 ? -3.88f : 3.88f, -30, 1);
                conductor.Lanes.Add(laneCanvas.Transform);
                for (int i = 0; i < 150; i++)
                {
                    var arrow = ctx.Create("Arrow", laneCanvas).At(-2.2596f + 1.5f * (i % 4), i * 0.8f);
                    arrow.Tag = $"Arrow_Left_{side + 1}";
                    arrow.Add(new SpriteDisplay { Sprite = sprite, SortingOrder = 5 });
                    arrow.Add<Collider2D>();
                }
            }

            for (int i = 0; i < 20; i++)
            {
                var figure = ctx.Create($"Figure{i}").At(-6 + 0.6f * i, -2);
                figure.Add(new SpriteDisplay { Sprite = pose, SortingOrder = 41 });
                conductor.Figures.Add(figure.Add(new Animator { Controller = controller }));
            }

            var screen = ctx.Create("Canvas");
            screen.Add(new Canvas { MatchWidthOrHeight = 0.5f });
            for (int i = 0; i < 20; i++)
            {
                var label = ctx.Create($"Label{i}", screen).At(-300, 200 - 20 * i).Sized(200, 20);
                var text = label.Add(new TextLabel { Text = "<size=50%>x</size>12", RichText = true, OutlineColor = Color.Black, OutlineWidth = 1 });
                if (i == 0) conductor.Score = text;
                if (i == 1) conductor.Counter = text;
                if (i == 2) conductor.Line = text;
            }
            for (int lane = 0; lane < 4; lane++)
            {
                var button = ctx.Create($"Button{lane}", screen).At(150 + 60 * lane, -200).Sized(50, 50);
                button.Add<UiImage>();
                button.Add<Receptor>();
                ctx.World.Input.BindLaneKey(Key.D + lane, button);
                ctx.World.Input.BindLaneKey(Key.PadLeft + lane, button);
            }
            var slider = ctx.Create("Slider", screen).At(0, -100).Sized(200, 20);
            slider.Add<UiImage>();
            var fill = ctx.Create("Fill", slider);
            fill.Add(new UiImage { RaycastTarget = false });
            slider.Add(new Slider { Fill = fill.Transform, Value = 0.5f });
        });
        return world;
    }

    private static void Frame(World world, int frame)
    {
        var input = world.Input;
        switch (frame % 120)
        {
            // 1.3856 px per canvas unit: Button1 is centred on (931, 637), Button2 on (1014, 637), the slider on (640, 499).
            case 0: input.QueuePointerDown(931, 637); break;
            case 10: input.QueuePointerMove(1014, 637); break;
            case 20: input.QueuePointerUp(1014, 637); break;
            case 40: input.QueueKey(Key.D, true); break;
            case 50: input.QueueKey(Key.D, false); break;
            case 55: input.QueuePadButton(1, Key.PadDown, true); break;
            case 58: input.QueuePadButton(1, Key.PadDown, false); break;
            case 60: input.QueuePointerDown(600, 499); break;
            case 70: input.QueuePointerMove(700, 499); break;
            case 80: input.QueuePointerUp(700, 499); break;
        }
        world.Step(1.0 / 360);
        world.Render(Renderer);
    }

    private static readonly CountingRenderer Renderer = new();

    /// <summary>Draws nothing but lays every label out, as a real frame does.</summary>
    private sealed class CountingRenderer : IRenderer
    {
        public int Glyphs;
        public void DrawSprite(Sprite sprite, in RectF dest, float rotationDegrees, bool flipX, bool flipY, Color tint) { }
        public void DrawRect(in RectF dest, Color color) { }
        public void DrawText(TextRun run, float x, float y, float sizePx, Color color, Color outline, float outlinePx) => Glyphs += run.Chars.Length;
        public float Measure(TextRun run, float sizePx) => FixedTextMeasure.Instance.Measure(run, sizePx);
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        var world = MatchLikeScene();
        for (int i = 0; i < 1200; i++) Frame(world, i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Frame(world, i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"allocated {allocated} bytes in 1000 frames");

        // The scene really was in play: contacts, presses, the song clock and the routine all moved.
        var conductor = world.Find("ControlLight")!.Require<Conductor>();
        Assert.True(conductor.Clock > 5 && conductor.Beats > 50 && conductor.Ticks > 200);
        Assert.Contains(world.AllObjects(), go => go.Get<Receptor>() is { Contacts: > 0 });
        Assert.True(world.Find("Button1")!.Require<Receptor>().Presses > 0);
        Assert.True(world.Find("Button0")!.Require<Receptor>().Presses > 0);
        Assert.NotEqual(0.5f, world.Find("Slider")!.Require<Slider>().Value);
        Assert.StartsWith("Score: ", conductor.Counter!.Text);
        Assert.True(Renderer.Glyphs > 0);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A line longer than any typed before, typed a letter a frame as the dialogue does: the label's buffers
    /// (its text, the parse's scratch, the run's characters) grow by doubling, so only a few letters allocate.
    /// </summary>
    [Fact]
    public void Typing_a_new_long_line_allocates_only_as_its_buffers_double()
    {
        var line = string.Concat(Enumerable.Repeat("The tide rises tonight, little one. ", 12));
        var label = new TextLabel { Text = "x" };
        label.Layout();
        int allocating = 0;
        for (int n = 1; n <= line.Length; n++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            label.SetText(line.AsSpan(0, n));
            label.Layout();
            if (GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
        }
        output.WriteLine($"{allocating} of {line.Length} letters allocated");

        Assert.Equal(line, label.Layout()[0].Text);
        Assert.InRange(allocating, 0, 3 * (int)Math.Ceiling(Math.Log2(line.Length)));
    }

    /// <summary>A reusable routine, as a script keeps one to run again: three waits, then done.</summary>
    private sealed class Countdown : IEnumerator
    {
        private static readonly Wait Step = Wait.For(0.05);
        private int _left;
        public Countdown Again() { _left = 3; return this; }
        public object Current => Step;
        public bool MoveNext() => _left-- > 0;
        public void Reset() { }
    }

    private sealed class Starter : Behaviour
    {
        public readonly Countdown Routine = new();
        public void Run() => StartRoutine(Routine.Again());
    }

    private static readonly AudioClip Beep = new("Beep", () => new AudioData(44100, 1, new float[441]), knownDuration: 0.01);

    /// <summary>
    /// What happens for the first time in play once a scene is running: a label that started empty shown its first
    /// text, a label shown a new text, a routine started again (a new dialogue line), a sound source's first
    /// sound (on the silent device). The new text and the routine are done once to warm up, then again while counting.
    /// </summary>
    [Theory]
    [InlineData("first text")]
    [InlineData("new text")]
    [InlineData("routine")]
    [InlineData("first sound")]
    public void A_label_s_first_or_new_text_or_a_routine_started_again_allocates_nothing(string what)
    {
        TextLabel? label = null;
        Starter? starter = null;
        var world = Worlds.Start(ctx =>
        {
            var screen = ctx.Create("Canvas");
            screen.Add(new Canvas());
            label = ctx.Create("label", screen).Sized(300, 40).Add(new TextLabel { Text = what == "first text" ? "" : "Score: 0\nMiss", RichText = true });
            starter = ctx.Create("starter").Add<Starter>();
            ctx.Create("speaker").Add(new AudioSource { Clip = Beep });
        });
        var speaker = world.Find("speaker")!.Require<AudioSource>();
        // A first text of one short run (the label's buffers as made); new texts of three runs on two lines.
        var texts = what == "first text" ? ["", "Score: 700"] : new[] { "Score: <size=50%>350</size>\nMisses: 2", "Score: <size=50%>700</size>\nMisses: 3" };
        Action change0 = what == "routine" ? starter!.Run : () => label!.Text = texts[0];
        Action change1 = what switch { "routine" => starter!.Run, "first sound" => speaker.Play, _ => () => label!.Text = texts[1] };
        void Run(Action? change)
        {
            change?.Invoke();
            for (int f = 0; f < 30; f++) world.Step(1.0 / 60);
            world.Render(Renderer);
        }
        Run(what is "first text" or "first sound" ? null : change0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(change1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(what switch { "routine" or "first sound" => "Score: 0\nMiss", _ => texts[1] }, label!.Text);
    }
}
