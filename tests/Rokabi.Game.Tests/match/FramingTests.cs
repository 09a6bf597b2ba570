using Rokabi.Engine;
using Rokabi.Game.Controls;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Story;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

/// <summary>
/// What the match picture holds at every window shape (4:3, 16:9, 2:1, 2340 × 1080 and 21:9), read from the
/// draw list's boxes: the same stage width, the receptors, the lane buttons and the HUD inside the picture, and
/// through every level the characters in the picture, clear of the receptors, the buttons, the HUD and each other.
/// </summary>
public class FramingTests
{
    /// <summary>The window shapes a desktop player meets: 4:3, 16:9, 2:1, 19.5:9 and 21:9.</summary>
    public static readonly TheoryData<int, int> Windows = new() { { 1024, 768 }, { 1280, 720 }, { 1280, 640 }, { 2340, 1080 }, { 2560, 1080 } };

    public static readonly string[] Receptors =
        ["Arrow_L", "Arrow_D", "Arrow_U", "Arrow_R", "Arrow_Lr", "Arrow_Dr", "Arrow_Ur", "Arrow_Rr"];

    public static readonly string[] Hud =
    [
        "Slider", "Handle", "Handle _Enemy", "1star", "2star", "3star", "Score_1", "Score_2", "Miss_text",
        "Mau_text", "DoChinhXac_text", "Inform_Text", "Pausebutt", "Menu_2", "Menu_4",
    ];

    public static readonly string[] LaneButtons = ["Key_Left", "Key_Down", "Key_Up", "Key_Right"];

    public static readonly string[] Characters = ["Player", "Body", "Enemy"];
    public static readonly string[] Minions = ["Minion", "Minion2"];

    /// <summary>
    /// Each level at the four window shapes a player meets most (4:3, 16:9, 2340 × 1080 and 21:9), with the lane
    /// buttons of layout 1 (the cluster) or 3 (the low row).
    /// </summary>
    public static readonly TheoryData<int, int, int, int> Levels = Cases();

    private static TheoryData<int, int, int, int> Cases()
    {
        var cases = new TheoryData<int, int, int, int>();
        foreach (int level in new[] { 1, 2, 3 })
            foreach (var (w, h) in new[] { (1024, 768), (1280, 720), (2340, 1080), (2560, 1080) })
                foreach (int layout in new[] { 1, 3 })
                    cases.Add(level, w, h, layout);
        return cases;
    }

    /// <summary>The drawn box of an object's first graphic as the picture was last laid out, or null when it is not drawn.</summary>
    private static RectF? Box(MatchFixture m, string name) =>
        m.World.TryGetScreenRect(m.Game.Object(name), out var r) ? r : null;

    private static void AssertInside(MatchFixture m, string name)
    {
        int w = m.World.Screen.Width, h = m.World.Screen.Height;
        var box = Box(m, name);
        Assert.True(box is { } r && r.X >= -0.5f && r.Y >= -0.5f && r.Right <= w + 0.5f && r.Bottom <= h + 0.5f,
            $"\"{name}\" at {box} is not inside the {w}x{h} picture");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_window_shows_the_stage_14_3_units_wide_at_its_own_aspect_between_bars(int width, int height)
    {
        var m = new MatchFixture(2, width: width, height: height).Revealed();
        m.Game.Render();

        var picture = ScreenFit.PictureFor(width, height);
        Assert.Equal((1280, picture.Height), (m.World.Screen.Width, m.World.Screen.Height));
        // The background's drawn width over its width in world units: render pixels per world unit.
        var stage = m.Game.Object("Background_M");
        var sprite = stage.Require<SpriteDisplay>().Sprite!;
        float pixelsPerUnit = Box(m, "Background_M")!.Value.Width / (sprite.UnitSize.X * stage.Transform.LocalScale.X);
        Assert.Equal(ScreenFit.VisibleWidth, m.World.Screen.Width / pixelsPerUnit, 0.02f);
        // A narrower window shows 16:9, a wider one 2340 x 1080, anything between its own shape.
        float aspect = (float)width / height;
        Assert.Equal(Math.Clamp(aspect, 16f / 9, 2340f / 1080), (float)m.World.Screen.Width / m.World.Screen.Height, 0.005f);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_receptors_the_lane_buttons_of_every_layout_and_the_hud_lie_inside_the_picture(int width, int height)
    {
        for (int layout = 1; layout <= 4; layout++)
        {
            foreach (var level in new[] { 1, 2, 3 })
            {
                var m = new MatchFixture(level, width: width, height: height, seed: s => s.SetInt(SaveKeys.CaiDatDangPhim, layout)).Revealed();
                m.Game.Render();
                foreach (var name in Receptors.Concat(Hud).Concat(LaneButtons)) AssertInside(m, name);
                Assert.Equal(ButtonLayouts.For(layout, width * 1f / height >= 2, 0)!.Value.Position, m.Game.Object("Key_Left").Transform.LocalPosition);
            }
        }
    }

    /// <summary>
    /// Plays a level through, every arrow hit (the player stands and sings), and every half second of the song and
    /// of the level-3 dialogue before it reads the boxes: a character is inside the picture and overlaps no receptor, lane
    /// button, HUD item or other character; while the level-3 song waits for the dialogue it is out of sight behind
    /// the dialogue along the picture's bottom. No minion covers a receptor.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Through_the_level_the_characters_stand_in_the_picture_clear_of_receptors_buttons_hud_and_each_other(int level, int width, int height, int layout)
    {
        var m = new MatchFixture(level, width: width, height: height, seed: s => s.SetInt(SaveKeys.CaiDatDangPhim, layout));
        _ = new ChartTaps(m.Game);
        var dialogue = m.Game.Get<Show_Text>("Talker_Kelvarin");
        var faults = new List<string>();
        for (double t = 0.5; m.Game.Loads.Count == 1; t += 0.5)
        {
            m.Game.RunUntil(t);
            if (dialogue.Page is >= 1 and <= 6) m.World.Input.QueueKey(Key.Enter, true);
            if (m.Game.Loads.Count > 1) break;
            // The level-3 dialogue (the song waits for it) and the song, from its start to the level's end.
            bool talking = level == 3 && !m.Conductor.BatDauGame;
            if (m.Conductor.Dem_Arrow < 1600 || !(talking || m.Conductor.SongStarted)) continue;
            m.Game.Render();
            faults.AddRange(Faults(m, talking).Select(f => $"{t:0.0} s: {f}"));
            m.World.Input.QueueKey(Key.Enter, false);
        }
        // One line per kind of fault (who and what), with its count and its first time.
        var kinds = faults.GroupBy(f => System.Text.RegularExpressions.Regex.Replace(f[(f.IndexOf(": ", StringComparison.Ordinal) + 2)..], @"RectF \{[^}]*\}|\d+x\d+", "_"))
            .Select(g => $"{g.Key} x{g.Count()} (first {g.First()})");
        Assert.True(faults.Count == 0, $"level {level} at {width}x{height}, layout {layout}:\n{string.Join("\n", kinds)}");
    }

    public static readonly TheoryData<int, int, int> Defeats = DefeatCases();

    private static TheoryData<int, int, int> DefeatCases()
    {
        var cases = new TheoryData<int, int, int>();
        foreach (int level in new[] { 1, 2, 3 })
            foreach (var (w, h) in new[] { (1024, 768), (1280, 720), (2340, 1080), (2560, 1080) })
                cases.Add(level, w, h);
        return cases;
    }

    /// <summary>
    /// A defeat, in the dying and in the final pose: the whole figure lies in the picture, clear of the retry button
    /// and the lane buttons; the HUD is dimmed and the timing bar hidden while the retry and pause buttons keep their look.
    /// </summary>
    [Theory]
    [MemberData(nameof(Defeats))]
    public void A_defeat_shows_the_whole_figure_clear_of_the_buttons_over_a_dimmed_hud(int level, int width, int height)
    {
        // Into the song (past the level-3 dialogue), then the health falls.
        var m = new MatchFixture(level, width: width, height: height);
        var dialogue = m.Game.Get<Show_Text>("Talker_Kelvarin");
        for (double t = 0.5; !m.Conductor.SongStarted; t += 0.5)
        {
            m.Game.RunUntil(t);
            if (dialogue.Page is >= 1 and <= 6) m.Game.Press(Key.Enter);
        }
        m.Game.RunUntil(m.World.Time.UnscaledTime + 2);
        m.Conductor.Diem_Enemy = 1_000_000;
        int w = m.World.Screen.Width, h = m.World.Screen.Height;
        foreach (int ticks in new[] { 20, 60 })
        {
            m.Game.Ticks(ticks);
            m.Game.Render();
            Assert.True(m.Conductor.VS_Chet_1);
            var figure = Box(m, "Player")!.Value;
            Assert.True(figure.X >= 0 && figure.Y >= 0 && figure.Right <= w && figure.Bottom <= h, $"the figure {figure} leaves the {w}x{h} picture");
            foreach (var name in LaneButtons.Append("Menu_3"))
                if (Box(m, name) is { } button) Assert.False(figure.Overlaps(button), $"the figure {figure} covers {name} {button}");
        }
        Assert.Equal(ControlLight.DefeatSortingOrder, m.Game.Get<SpriteDisplay>("Player").SortingOrder);
        foreach (var name in new[] { "Score_1", "Score_2", "Miss_text", "Mau_text", "DoChinhXac_text", "Slider", "Handle" })
            Assert.True(m.Game.Object(name).Components.OfType<Graphic>().First().Color.A <= DefeatDim.Opacity + 0.01f, $"{name} is not dimmed");
        foreach (var name in new[] { "Menu_3", "Pausebutt" })
            Assert.Equal(1, m.Game.Get<UiImage>(name).Color.A);
        // The timing bar has nothing more to show.
        Assert.False(m.Game.Get<TimingBar>("TimingBar").Showing);
    }

    private static IEnumerable<string> Faults(MatchFixture m, bool talking)
    {
        int w = m.World.Screen.Width, h = m.World.Screen.Height;
        var picture = new RectF(0, 0, w, h);
        var receptors = Receptors.Select(n => (n, Box(m, n)!.Value)).ToList();
        foreach (var minion in Minions)
        {
            if (Box(m, minion) is not { } box) continue;
            foreach (var (name, r) in receptors)
                if (box.Overlaps(r)) yield return $"{minion} {box} covers {name}";
        }
        var others = receptors.Concat(LaneButtons.Concat(Hud).Concat(["LabelBand"])
            .Select(n => (n, Box(m, n))).Where(b => b.Item2 is not null).Select(b => (b.n, b.Item2!.Value))).ToList();
        var dialogue = new[] { "Talker_Kelvarin", "Talker_Box", "Talker_Backdrop" }.Select(n => Box(m, n)).OfType<RectF>().ToArray();
        var shown = new List<(string, RectF)>();
        foreach (var character in Characters)
        {
            if (m.Game.Object(character).Transform.LocalScale.X == 0) continue;
            var box = Box(m, character);
            if (talking)
            {
                // Out of the picture, or hidden below the dialogue's backdrop.
                if (box is { } b && b.Overlaps(picture) && !Covered(Clip(b, picture), dialogue))
                    yield return $"{character} {b} shows during the dialogue";
                continue;
            }
            if (box is not { } c || c.X < -0.5f || c.Y < -0.5f || c.Right > w + 0.5f || c.Bottom > h + 0.5f)
            {
                yield return $"{character} {box} is not inside the {w}x{h} picture";
                continue;
            }
            foreach (var (name, r) in others.Concat(shown))
                if (c.Overlaps(r)) yield return $"{character} {c} overlaps {name} {r}";
            shown.Add((character, c));
        }
    }

    private static RectF Clip(RectF r, RectF by)
    {
        float x = Math.Max(r.X, by.X), y = Math.Max(r.Y, by.Y);
        return new RectF(x, y, Math.Min(r.Right, by.Right) - x, Math.Min(r.Bottom, by.Bottom) - y);
    }

    /// <summary>Whether every point of a 9 × 9 grid over <paramref name="r"/> lies on one of <paramref name="covers"/>.</summary>
    private static bool Covered(RectF r, RectF[] covers)
    {
        for (int i = 0; i <= 8; i++)
        {
            for (int j = 0; j <= 8; j++)
            {
                float x = r.X + r.Width * i / 8, y = r.Y + r.Height * j / 8;
                if (!covers.Any(c => x >= c.X - 0.5f && x <= c.Right + 0.5f && y >= c.Y - 0.5f && y <= c.Bottom + 0.5f)) return false;
            }
        }
        return true;
    }
}
