using Rokabi.Engine;
using Rokabi.Game.Frontend;
using static Rokabi.Content.Scenes.Menu.FrontUi;

namespace Rokabi.Content.Scenes.Menu;

/// <summary>
/// The one look of the menu's panels: the framed glass with its title plate ("PanelFrame", or "PanelFrameSmall"
/// for a question), the title on the plate, pill buttons, and one close button on the frame's top right corner.
/// A panel of the large frame (620 × 356 units) fills the flattest picture (800 × 369 units) but for a margin.
/// </summary>
internal static class PanelArt
{
    public const float Width = 620, Height = 356;
    public const float SmallWidth = 380, SmallHeight = 230;
    /// <summary>The title plate's centre below the frame's top edge, in each frame.</summary>
    private const float PlateDrop = 45, SmallPlateDrop = 42;
    /// <summary>Where the frame sits in its panel's root (the roots are at (−3, −6)): centred in the flattest picture.</summary>
    public const float FrameY = 3;
    public const float ButtonHeight = 40;

    /// <summary>The frame "&lt;root&gt;_Khung" of a panel's root, taking the taps on it, with its title "&lt;root&gt;_Ten" on the plate.</summary>
    public static GameObject Frame(SceneContext ctx, Assets assets, GameObject root, string title, bool small = false) =>
        Frame(ctx, assets, root.Name + "_Khung", root.Name + "_Ten", root, title, small);

    public static GameObject Frame(SceneContext ctx, Assets assets, string name, string titleName, GameObject parent, string title, bool small = false)
    {
        var (w, h, drop) = small ? (SmallWidth, SmallHeight, SmallPlateDrop) : (Width, Height, PlateDrop);
        var frame = Image(ctx, name, parent, assets.Sprite(small ? "PanelFrameSmall" : "PanelFrame"), 0, FrameY, w, h, takesTaps: true);
        Label(ctx, titleName, frame, 0, h / 2 - drop, w - 120, 44, small ? 26 : 28, TextAlign.MiddleCenter, Yellow, title);
        return frame;
    }

    /// <summary>A pill button with its word on it.</summary>
    public static GameObject Pill(SceneContext ctx, Assets assets, string name, GameObject parent, float x, float y, float w, string text,
        float height = ButtonHeight, float fontSize = 18)
    {
        var button = Image(ctx, name, parent, assets.Sprite("Btn_Pill"), x, y, w, height, takesTaps: true);
        Label(ctx, name + "_Text", button, 0, 1, w, height - 2, fontSize, TextAlign.MiddleCenter, Ink, text);
        return button;
    }

    /// <summary>The close button on the frame's top right corner: it closes <paramref name="panel"/>.</summary>
    public static GameObject Close(SceneContext ctx, Assets assets, string name, GameObject frame, MenuPanel panel)
    {
        var button = CloseAt(ctx, assets, name, frame, Width, Height);
        button.Add(new PanelButton { Panel = panel, Opens = false });
        return button;
    }

    /// <summary>A close button at the top right corner of a frame of the given size, without its behaviour.</summary>
    public static GameObject CloseAt(SceneContext ctx, Assets assets, string name, GameObject frame, float w, float h) =>
        Image(ctx, name, frame, assets.Sprite("Btn_Close"), w / 2 - 23, h / 2 - 22, 44, 44, takesTaps: true);
}
