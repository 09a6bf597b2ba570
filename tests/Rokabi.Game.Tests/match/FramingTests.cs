using Rokabi.Engine;
using Rokabi.Game.Controls;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Match;

/// <summary>
/// What the match picture holds at every window shape (4:3, 16:9, 2:1, 2340 × 1080 and 21:9), read from the
/// draw list's boxes: the same stage width, and the receptors, the lane buttons and the HUD inside the picture.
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
}
