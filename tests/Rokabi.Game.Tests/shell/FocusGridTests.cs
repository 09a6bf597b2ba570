/*
 * Drives a FocusGrid with queued keys in a small world of its own and reads back which button is
 * highlighted and which was tapped. Open builds the scene and runs a first step; Panel then holds
 * the world, the grid and the buttons for the test. Press and Show each run one fixed step, so the
 * grid has reacted by the time they return. The highlight is checked twice, by the grid's Selected
 * index and by the buttons' scales.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Shell;

/// <summary>A panel of five buttons in two columns (the last row holds one), moved over by keys.</summary>
public sealed class FocusGridTests
{
    /// <summary>
    /// World, Grid and Buttons are filled in by Open, the last two from inside the scene's builder,
    /// so they are usable only once the world has begun.
    /// </summary>
    private sealed class Panel
    {
        public World World = null!;
        public FocusGrid Grid = null!;
        public readonly List<ClickCounter> Buttons = new();

        /// <summary>
        /// Queues the press and the release together, so a key is not still held when the next
        /// Press comes.
        /// </summary>
        public void Press(Key key)
        {
            World.Input.QueueKey(key, true);
            World.Input.QueueKey(key, false);
            World.Step(GameTime.FixedDeltaTime);
        }

        /// <summary>
        /// Shows or hides the panel through its scale alone, then steps once so the grid can notice
        /// the change.
        /// </summary>
        public void Show(bool shown)
        {
            Grid.Transform.LocalScale = shown ? Vector3.One : Vector3.Zero;
            World.Step(GameTime.FixedDeltaTime);
        }

        public float[] Scales => [.. Buttons.Select(b => b.Transform.LocalScale.X)];
    }

    private static Panel Open()
    {
        var panel = new Panel();
        panel.World = new World(new WorldOptions
        {
            Scenes = [new SceneDefinition("panel", ctx =>
            {
                ctx.Create("Camera").Add<Camera>();
                var canvas = ctx.Create("Canvas");
                canvas.Add(new Canvas { ReferenceResolution = new Vector2(1280, 720) });
                var grid = ctx.Create("Grid", canvas);
                var buttons = new List<Transform>();
                for (int i = 0; i < 5; i++)
                {
                    // The index runs row by row: i % 2 gives x = -150 or 150, and i / 2 gives y =
                    // 200, 50 or -100. Button 3 is at (150, 50), and button 4 is alone in the last
                    // row.
                    var button = ctx.Create($"Button {i}", grid).At(i % 2 * 300 - 150, 200 - i / 2 * 150).Sized(200, 100);
                    button.Add(new UiImage());
                    panel.Buttons.Add(button.Add(new ClickCounter()));
                    buttons.Add(button.Transform);
                }
                panel.Grid = grid.Add(new FocusGrid { Buttons = [.. buttons], Columns = 2 });
            })],
        });
        panel.World.Begin(0);
        panel.World.Step(GameTime.FixedDeltaTime);
        return panel;
    }

    // Each case: the keys pressed from the first button, the button highlighted after them.
    [Theory]
    [InlineData("", 0)]
    [InlineData("Right", 1)]
    [InlineData("Right Right", 1)] // the row's end
    [InlineData("Left", 0)]
    [InlineData("Up", 0)]
    [InlineData("Down", 2)]
    [InlineData("Right Down", 3)]
    [InlineData("Right Down Down", 3)] // no button below the last in the right column
    [InlineData("Down Down", 4)]
    [InlineData("Down Down Right", 4)] // the last row holds one button
    [InlineData("Down Down Up", 2)]
    [InlineData("Right Down Left", 2)]
    [InlineData("PadRight PadDown", 3)]
    public void Arrow_keys_move_the_highlight_within_the_grid(string keys, int highlighted)
    {
        var panel = Open();
        // The empty string yields no keys, so its case checks the highlight as the panel opens.
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) panel.Press(Enum.Parse<Key>(key));
        Assert.Equal(highlighted, panel.Grid.Selected);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == highlighted ? FocusGrid.FocusScale : 1f), panel.Scales);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadA)]
    public void Choosing_taps_the_highlighted_button_only(Key choose)
    {
        var panel = Open();
        panel.Press(Key.Right);
        panel.Press(Key.Down);
        panel.Press(choose);
        // Right and then Down lead from 0 to 1 to 3, so the fourth counter alone goes up.
        Assert.Equal([0, 0, 0, 1, 0], panel.Buttons.Select(b => b.Count));
    }

    [Fact]
    public void A_hidden_panel_shows_every_button_at_rest_takes_no_keys_and_starts_again_at_the_first()
    {
        var panel = Open();
        panel.Press(Key.Down);
        panel.Show(false);
        Assert.All(panel.Scales, s => Assert.Equal(1f, s));
        // Were these keys heard while hidden, Right would move the highlight and Enter would tap a
        // button.
        panel.Press(Key.Right);
        panel.Press(Key.Enter);
        Assert.All(panel.Buttons, b => Assert.Equal(0, b.Count));
        Assert.All(panel.Scales, s => Assert.Equal(1f, s));
        panel.Show(true);
        // The highlight stood on button 2 before hiding; showing the panel again does not bring
        // that back.
        Assert.Equal(0, panel.Grid.Selected);
        Assert.Equal([FocusGrid.FocusScale, 1f, 1f, 1f, 1f], panel.Scales);
    }
}
