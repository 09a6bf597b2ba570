using System.Globalization;
using System.Numerics;
using Rokabi.Engine;

namespace Rokabi.Content.Scenes.Match;

/// <summary>
/// The eleven popup slots: a praise picture ("Khen") over four streak digits, in the gap between the two
/// sides just left of the player's lanes. While a slot is busy ("Chay") its pictures pop in, rise and fade.
/// </summary>
public static class MatchPopups
{
    private const float Scale = 36;
    private static readonly string[] Digits = ["Number_Ngan", "Number_Tram", "Number_Chuc", "Number_DV"];

    public static void Build(SceneContext ctx, Assets assets, GameObject canvas)
    {
        var popups = ctx.Create("Popups", canvas).At(40, 66).Scaled(Scale, Scale);
        var controller = Controller();
        for (int i = 0; i < 11; i++)
        {
            string suffix = i == 0 ? "" : " (" + i.ToString(CultureInfo.InvariantCulture) + ")";
            // Consecutive slots lean a little left and right so overlapping popups stay readable.
            float x = (i % 3 - 1) * 0.25f;
            Slot(ctx, popups, "Khen" + suffix, x, 0, assets.Sprite(i < 6 ? "LoiKhen_Hay" : "LoiKhen_Dinh"), controller);
            for (int d = 0; d < 4; d++)
                Slot(ctx, popups, Digits[d] + suffix, x - 0.9f + d * 0.6f, -1.05f, assets.Sprite("So_0"), controller);
        }
    }

    private static void Slot(SceneContext ctx, GameObject parent, string name, float x, float y, Sprite sprite, AnimController controller)
    {
        var go = ctx.Create(name, parent).At(x, y);
        go.Add(new SpriteDisplay { Sprite = sprite });
        go.Add(new Animator { Controller = controller });
    }

    private static AnimController Controller()
    {
        var hidden = new AnimClip("Popup_Hidden", 1f) { Scale = [new(0, Vector3.Zero)] };
        // A quick pop, then the popup keeps rising, shrinking and fading, so in a dense run the newest one
        // stands clear at the bottom over the fainter, smaller ones drifting up behind it.
        var shown = new AnimClip("Popup_Show", 0.7f, loop: false)
        {
            Scale =
            [
                new(0, new Vector3(1.3f, 1.3f, 1)), new(0.06f, Vector3.One), new(0.12f, Vector3.One),
                new(0.5f, new Vector3(0.8f, 0.8f, 1)),
            ],
            Offset =
            [
                new(0, Vector3.Zero), new(0.06f, new Vector3(0, 0.1f, 0)), new(0.25f, new Vector3(0, 0.9f, 0)),
                new(0.7f, new Vector3(0, 2, 0)),
            ],
            Colors = [new(0, Color.White), new(0.1f, Color.White), new(0.25f, new Color(1, 1, 1, 0.35f)), new(0.6f, new Color(1, 1, 1, 0))],
        };
        return new AnimController("Popup", [hidden, shown],
            new AnimState("Popup_Show", a => a.GetBool("Chay")),
            new AnimState("Popup_Hidden", _ => true));
    }
}
