/*
 * Checks that KeyTap turns its listed keys into taps on its own object, at most one a frame. The
 * world holds a single pad carrying KeyTap and a ClickCounter, and the count after one step is the
 * result.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Shell;

public sealed class KeyTapTests
{
    [Theory]
    [InlineData(new[] { Key.Enter }, 1)]
    [InlineData(new[] { Key.Space }, 1)]
    [InlineData(new[] { Key.Enter, Key.Space }, 1)] // both of its keys in one frame: still one tap
    [InlineData(new[] { Key.Escape }, 0)]
    public void A_control_s_keys_tap_it_once_a_frame(Key[] pressed, int taps)
    {
        ClickCounter? clicks = null;
        var world = new World(new WorldOptions
        {
            Scenes = [new SceneDefinition("pad", ctx =>
            {
                ctx.Create("Camera").Add<Camera>();
                var canvas = ctx.Create("Canvas");
                canvas.Add(new Canvas { ReferenceResolution = new Vector2(1280, 720) });
                var pad = ctx.Create("Pad", canvas).Sized(200, 100);
                pad.Add(new UiImage());
                pad.Add(new KeyTap { Keys = [Key.Enter, Key.Space] });
                // The counter is created while the scene is built, so clicks stays null until the
                // world has begun.
                clicks = pad.Add(new ClickCounter());
            })],
        });
        world.Begin(0);
        world.Step(GameTime.FixedDeltaTime);
        // The presses are queued before a single step, which puts them in the same frame; a step
        // between them could count two taps.
        foreach (var key in pressed) world.Input.QueueKey(key, true);
        world.Step(GameTime.FixedDeltaTime);
        Assert.Equal(taps, clicks!.Count);
    }
}
