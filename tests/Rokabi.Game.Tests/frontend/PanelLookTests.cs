using Rokabi.Engine;
using Rokabi.Game.Frontend;

namespace Rokabi.Game.Tests.Frontend;

/// <summary>The menu's panels over the options panel and the question: one close button each inside the frame, readable texts, buttons a mouse hits.</summary>
public class PanelLookTests
{
    [Theory]
    [InlineData("CV_Phim", "NutPhim", "Phim_Thoat")]
    [InlineData("CV_CanChinh", "NutCanChinh", "CanChinh_Thoat")]
    [InlineData("CV_TuyChon2", "NutThem", "TuyChon2_Thoat")]
    [InlineData("CV_Thoat", null, "Thoat_Khong")]
    public void A_panel_has_one_close_button_inside_its_frame_texts_of_18_px_and_buttons_of_44_px(string panel, string? opener, string close)
    {
        var game = Screens.SongSelect();
        if (opener is null) game.Press(Key.Escape);
        else
        {
            game.TapOn("TextCaiDat");
            game.TapOn(opener);
        }
        var root = game.Object(panel);
        Assert.True(root.Require<MenuPanel>().IsOpen);
        var objects = game.World.AllObjects().Where(o => IsUnder(o, root)).ToList();

        // Its only close button: the one that closes this panel, inside the frame; no other panel's shows over it.
        var closers = game.World.AllObjects().Where(o => o.Get<PanelButton>() is { Opens: false } b && b.Panel.GameObject == root).ToList();
        Assert.Equal(close, Assert.Single(closers).Name);
        var frame = game.Rect(panel + "_Khung");
        var box = game.Rect(close);
        Assert.True(box.X >= frame.X && box.Y >= frame.Y && box.Right <= frame.Right && box.Bottom <= frame.Bottom, $"{box} outside {frame}");
        // The options panel's close button, when the options panel is open beneath, lies under this panel's opaque frame.
        if (game.World.TryGetScreenRect(game.Object("ThoatTuyChon"), out var options))
            Assert.True(options.X >= frame.X && options.Y >= frame.Y && options.Right <= frame.Right && options.Bottom <= frame.Bottom, $"the options' close button {options} shows beside {frame}");

        float scale = game.Get<Canvas>("CV_Camera").ScaleFactor();
        foreach (var label in objects.Select(o => o.Get<TextLabel>()).OfType<TextLabel>().Where(l => l.Text.Length > 0))
            Assert.True(label.FontSize * scale >= 18, $"\"{label.Text}\" is {label.FontSize * scale} px");
        foreach (var button in objects.Where(o => o.Get<UiImage>() is { RaycastTarget: true } && o.Components.Any(c => c is IPointerClickHandler)))
        {
            // A button hidden for now (SAVE until the presses are in) is left out.
            if (!game.World.TryGetScreenRect(button, out var r)) continue;
            Assert.True(r.Width >= 44 && r.Height >= 44, $"\"{button.Name}\" is {r.Width} x {r.Height} px");
        }
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }
}
