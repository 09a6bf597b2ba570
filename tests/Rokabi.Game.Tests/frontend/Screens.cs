using Rokabi.Engine;
using Rokabi.Game.Frontend;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Frontend;

/// <summary>Drives the menu and results screens by what a player touches: objects by name, keys, stages.</summary>
internal static class Screens
{
    /// <summary>Ticks for the overlay to rise from -11 to 600 at scene start (41 steps, then the stage change).</summary>
    public const int OverlayRiseTicks = 42;
    /// <summary>Ticks from the confirming tap until the song panels are revealed (flash, then the overlay down).</summary>
    public const int RevealTicks = 151;

    /// <summary>The object's drawn rectangle in render pixels, laid out now.</summary>
    public static RectF Rect(this TestGame game, string name)
    {
        game.World.Render(NullRenderer.Instance);
        Assert.True(game.World.TryGetScreenRect(game.Object(name), out var rect), $"\"{name}\" is not drawn");
        return rect;
    }

    /// <summary>A finger tap on the centre of the named object, routed like any tap (whatever lies on top takes it).</summary>
    public static void TapOn(this TestGame game, string name)
    {
        var r = game.Rect(name);
        game.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public static void Press(this TestGame game, Key key)
    {
        game.Key(key, true);
        game.Key(key, false);
    }

    /// <summary>A menu whose title has been confirmed and whose song panels are open.</summary>
    public static TestGame SongSelect(Action<MemoryStore>? seed = null, int width = 1280, int height = 720, string? songsFolder = null)
    {
        var game = new TestGame(width, height, seed_store: seed, songsFolder: songsFolder).Start(1);
        game.Ticks(OverlayRiseTicks);
        game.TapOn("TextTitle");
        game.Ticks(RevealTicks);
        Assert.Equal(2, game.Get<ClickZo>("TextTitle").GDtran);
        return game;
    }

    public static float OverlayY(this TestGame game) => game.Object("Bg_image2").Transform.LocalPosition.Y;

    /// <summary>Audio plays of the named clip so far.</summary>
    public static int Plays(this TestGame game, string clip) =>
        game.Audio.Events.Count(e => e.Op == AudioOp.Play && e.Clip == clip);
}
