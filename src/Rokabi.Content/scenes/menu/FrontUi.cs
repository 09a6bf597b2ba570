using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Content.Scenes.Menu;

/// <summary>Small builders for the front-end canvases: images, labels and the palette they share.</summary>
internal static class FrontUi
{
    public static readonly Color Night = Color.FromBytes(0x14, 0x0B, 0x24);
    public static readonly Color Ink = Color.FromBytes(0xF5, 0xF3, 0xFF);
    public static readonly Color Yellow = Color.FromBytes(0xFF, 0xD2, 0x3F);
    public static readonly Color Pink = Color.FromBytes(0xFF, 0x8F, 0xD0);
    public static readonly Color Cyan = Color.FromBytes(0x29, 0xE0, 0xFF);

    /// <summary>
    /// What the menu and results scenes start with: the camera on the night background, the screen canvas
    /// (800 x 600 reference) that holds everything, and the scene-flow object. Returns the canvas.
    /// </summary>
    public static GameObject FrontScene(SceneContext ctx, string camera, string canvas)
    {
        ctx.Create(camera).At(0, 0, -10).Add(new Camera { Background = Night });
        var screen = ctx.Create(canvas);
        screen.Add(new Canvas { Mode = CanvasMode.ScreenSpace, ReferenceResolution = new Vector2(800, 600) });
        ctx.Create("MainMenuController").Add<MainMenu>();
        return screen;
    }

    /// <summary>A UI image at (x, y) filling w x h; decoration unless <paramref name="takesTaps"/>.</summary>
    public static GameObject Image(SceneContext ctx, string name, GameObject parent, Sprite? sprite, float x, float y, float w, float h, bool takesTaps = false)
    {
        var go = ctx.Create(name, parent).At(x, y).Sized(w, h);
        go.Add(new UiImage { Sprite = sprite, RaycastTarget = takesTaps });
        return go;
    }

    /// <summary>A plain colour panel (a dim layer or a glass plate).</summary>
    public static GameObject Plate(SceneContext ctx, string name, GameObject parent, Color color, float x, float y, float w, float h, bool takesTaps = false)
    {
        var go = ctx.Create(name, parent).At(x, y).Sized(w, h);
        go.Add(new UiImage { Color = color, RaycastTarget = takesTaps });
        return go;
    }

    /// <summary>A dark glass plate edged with a thin neon line of <paramref name="frame"/> colour.</summary>
    public static GameObject FramedPlate(SceneContext ctx, string name, GameObject parent, Color frame, float x, float y, float w, float h)
    {
        const float line = 2.5f;
        var glass = Plate(ctx, name, parent, Night.WithAlpha(0.78f), x, y, w, h);
        Plate(ctx, name + "_Top", glass, frame, 0, h / 2, w + line, line);
        Plate(ctx, name + "_Bottom", glass, frame, 0, -h / 2, w + line, line);
        Plate(ctx, name + "_Left", glass, frame, -w / 2, 0, line, h + line);
        Plate(ctx, name + "_Right", glass, frame, w / 2, 0, line, h + line);
        return glass;
    }

    /// <summary>
    /// A label with a dark outline. A zero width anchors the text at x: left-aligned text starts there,
    /// right-aligned text ends there.
    /// </summary>
    public static TextLabel Label(SceneContext ctx, string name, GameObject parent, float x, float y, float w, float h,
        float fontSize, TextAlign align, Color color, string text = "", bool rich = false)
    {
        var go = ctx.Create(name, parent).At(x, y).Sized(w, h);
        return go.Add(new TextLabel
        {
            Text = text,
            RichText = rich,
            FontSize = fontSize,
            Alignment = align,
            Color = color,
            OutlineColor = Night,
            OutlineWidth = fontSize * 0.12f,
        });
    }

    /// <summary>A sprite display at (x, y) scaled to the given width in its parent's units.</summary>
    public static SpriteDisplay SpriteAt(SceneContext ctx, string name, GameObject parent, Sprite? sprite, float x, float y, float scale)
    {
        var go = ctx.Create(name, parent).At(x, y);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        return go.Add(new SpriteDisplay { Sprite = sprite });
    }
}
