/*
 * Checks World.TapCentre, which taps a game object at its centre and reports whether the tap got
 * through. Scene builds a world with a button and, as a later sibling, a cover over the whole
 * canvas whose image ignores raycasts. The tests compare the returned value with the callbacks
 * that the nested Button recorded in order, with the scene as built and after blocking the tap in
 * two ways.
 */
using System.Numerics;

namespace Rokabi.Engine.Tests;

public class CentreTapTests
{
    private sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEvent e) => Seen.Add("down");
        public void OnPointerUp(PointerEvent e) => Seen.Add("up");
        public void OnPointerClick(PointerEvent e) => Seen.Add("click");
    }

    private static (World World, GameObject Button, GameObject Cover) Scene()
    {
        GameObject? button = null, cover = null;
        var world = new World(new WorldOptions
        {
            Scenes = [new SceneDefinition("s", ctx =>
            {
                var canvas = ctx.Create("canvas");
                canvas.Add(new Canvas { ReferenceResolution = new Vector2(800, 600) });
                button = ctx.Create("button", canvas).Sized(100, 50);
                button.Add<UiImage>();
                button.Add<Button>();
                cover = ctx.Create("cover", canvas).Sized(800, 600);
                cover.Add(new UiImage { RaycastTarget = false });
            })],
        });
        world.Begin(0);
        return (world, button!, cover!);
    }

    [Fact]
    public void A_centre_tap_reaches_a_shown_uncovered_target_like_a_finger()
    {
        var (world, button, _) = Scene();

        Assert.True(world.TapCentre(button));

        Assert.Equal(["down", "up", "click"], button.Require<Button>().Seen);
    }

    [Fact]
    public void A_centre_tap_does_nothing_when_the_target_is_hidden_or_covered()
    {
        var (world, button, cover) = Scene();
        cover.Require<UiImage>().RaycastTarget = true;
        Assert.False(world.TapCentre(button));

        // The cover is opened again first, so that the zero scale is the only thing left to refuse
        // the tap.
        cover.Require<UiImage>().RaycastTarget = false;
        button.Transform.LocalScale = Vector3.Zero;
        Assert.False(world.TapCentre(button));

        // A refused tap must not leave part of a gesture behind, such as a lone down.
        Assert.Empty(button.Require<Button>().Seen);
    }
}
