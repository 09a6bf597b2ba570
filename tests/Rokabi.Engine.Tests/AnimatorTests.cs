/*
 * Checks how an Animator chooses a state from its controller and what the playing clip does to the
 * graphic on the same object. Figure starts a world with one figure in it; a test then sets
 * parameters or overrides, steps the world and reads the display. States are chosen and clips
 * sampled during a step, so a change made between steps must be followed by one before it shows.
 * Animated values sit beside the values set by code and are combined with them only when the
 * object is placed or drawn.
 */
using System.Numerics;

namespace Rokabi.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Tests tell these apart by identity or name. Idle, Left and Miss share their names with the
    /// clips that show them, so one expected string can check both the clip and the sprite.
    /// </summary>
    private static readonly Sprite Idle = new("Idle", 10, 10), Left = new("Left", 10, 10), Miss = new("Miss", 10, 10),
        SkinLeft = new("SkinLeft", 10, 10), CodeSprite = new("Code", 10, 10);

    /// <summary>
    /// The single key at time 0 holds for the whole clip. With no offset, scale or colour keys, a
    /// pose changes nothing but the sprite.
    /// </summary>
    private static AnimClip Pose(string name, Sprite sprite) => new(name, 1) { Sprites = [new Keyframe<Sprite>(0, sprite)] };

    /// <summary>A pose controller like a character's: status 1 shows the left pose, 5 the miss pose, anything else idle.</summary>
    private static readonly AnimController Poses = new("Poses",
        [Pose("Idle", Idle), Pose("Left", Left), Pose("Miss", Miss)],
        new AnimState("Left", a => a.GetInteger("Status") == 1),
        new AnimState("Miss", a => a.GetInteger("Status") == 5 || a.GetBool("Missed")),
        new AnimState("Idle", _ => true));

    /// <summary>
    /// The display starts with its own sprite, colour and position, so a test can tell a value
    /// written by code from one a clip animates.
    /// </summary>
    private static (World World, Animator Animator, SpriteDisplay Display) Figure(AnimController controller)
    {
        var world = Worlds.Start(ctx =>
        {
            var go = ctx.Create("figure").At(3, 4);
            go.Add(new SpriteDisplay { Sprite = CodeSprite, Color = new Color(1, 0, 0, 1) });
            go.Add(new Animator { Controller = controller });
        });
        var figure = world.Find("figure")!;
        return (world, figure.Require<Animator>(), figure.Require<SpriteDisplay>());
    }

    /// <summary>
    /// States are tried in the order listed. Status 1 with Missed set satisfies both Left and Miss,
    /// and Left wins because it comes first; status 3 with Missed set fails Left and reaches Miss.
    /// </summary>
    [Theory]
    [InlineData(0, false, "Idle")]
    [InlineData(1, false, "Left")]
    [InlineData(5, false, "Miss")]
    [InlineData(1, true, "Left")]
    [InlineData(3, true, "Miss")]
    [InlineData(7, false, "Idle")]
    public void The_first_state_whose_condition_holds_plays_from_the_next_frame(int status, bool missed, string pose)
    {
        var (world, animator, display) = Figure(Poses);
        world.Step(0.01);
        animator.SetInteger("Status", status);
        animator.SetBool("Missed", missed);
        // Setting parameters alone leaves the old pose showing; the conditions are read again in
        // the next step.
        Assert.Same(Idle, display.Sprite);

        world.Step(0.01);
        Assert.Equal(pose, animator.CurrentClip);
        Assert.Equal(pose, display.Sprite!.Name);
    }

    [Fact]
    public void An_override_set_replaces_clips_by_name_and_restarts_the_state()
    {
        var (world, animator, display) = Figure(Poses);
        animator.SetInteger("Status", 1);
        world.Step(0.01);
        // The key is the name of the controller's clip, while CurrentClip reports the
        // replacement's own name. Status is not touched here, so the new picture can only come
        // from assigning the overrides.
        animator.Overrides = new AnimOverrides("Skin", new Dictionary<string, AnimClip> { ["Left"] = Pose("Skin_Left", SkinLeft) });
        world.Step(0.01);
        Assert.Equal(("Skin_Left", SkinLeft), (animator.CurrentClip, display.Sprite));

        animator.SetInteger("Status", 5); // not overridden: the controller's own clip
        world.Step(0.01);
        Assert.Equal(Miss, display.Sprite);

        // With the overrides gone, the same status 1 leads back to the controller's own Left clip.
        animator.Overrides = null;
        animator.SetInteger("Status", 1);
        world.Step(0.01);
        Assert.Equal(Left, display.Sprite);
    }

    [Fact]
    public void A_clip_animates_only_the_channels_it_has_and_the_others_rest_at_what_code_set()
    {
        var rise = new AnimClip("Rise", 1, loop: false)
        {
            Offset = [new Keyframe<Vector3>(0, Vector3.Zero), new Keyframe<Vector3>(1, new Vector3(0, 2, 0))],
            Colors = [new Keyframe<Color>(0, Color.White), new Keyframe<Color>(1, Color.Clear)],
        };
        var (world, animator, display) = Figure(new AnimController("Popup", [rise], new AnimState("Rise", _ => true)));
        world.Step(0.01); // the state starts at time 0
        world.Step(0.25);
        world.Step(0.25);

        // Two steps of 0.25 put the clip at 0.5, since the step that enters the state does not
        // advance it. The offset is then 2 x 0.5 = 1 and the alpha halfway from 1 to 0. The clip
        // has no sprite keys, so the sprite set by code stays.
        Assert.Same(CodeSprite, display.Sprite);
        Assert.Equal(new Vector3(3, 4, 0), display.Transform.LocalPosition);
        Assert.Equal(1, display.Transform.AnimOffset.Y, 4);
        Assert.Equal(Vector3.One, display.Transform.AnimScale);
        Assert.Equal(0.5f, display.AnimColor.A, 4);
        Assert.Equal(new Color(1, 0, 0, 1), display.Color);
        // Only the placement combines the two: local y 4 plus animated offset 1 gives 5, while
        // LocalPosition itself is unchanged.
        Assert.Equal(new Vector2(3, 5), world.Placement(display.Transform).Position);

        animator.Speed = 2;
        world.Step(0.25);
        world.Step(0.25); // 0.5 + 2 x 0.5 is past the end of a clip that does not loop
        // The last keys are held past the end. Wrapping 1.5 back to 0.5 would have given an offset
        // of 1 instead of 2.
        Assert.Equal(2, display.Transform.AnimOffset.Y, 4);
        Assert.Equal(0, display.AnimColor.A, 4);
    }

    [Fact]
    public void A_looping_clip_wraps_and_sprite_keys_step_without_blending()
    {
        var blink = new AnimClip("Blink", 1) { Sprites = [new Keyframe<Sprite>(0, Idle), new Keyframe<Sprite>(0.5f, Miss)] };
        var (world, _, display) = Figure(new AnimController("Blink", [blink], new AnimState("Blink", _ => true)));
        var seen = new List<string>();
        world.Step(0.01);
        // Each pass reads before it steps, so the samples fall at 0, 0.25, 0.5, 0.75, 1 and 1.25.
        // The second key takes over exactly at 0.5, and the time 1 wraps to 0, which shows Idle
        // again.
        for (int i = 0; i < 6; i++)
        {
            seen.Add(display.Sprite!.Name);
            world.Step(0.25);
        }
        Assert.Equal(["Idle", "Idle", "Miss", "Miss", "Idle", "Idle"], seen);
    }

    /// <summary>
    /// A host readies the pictures an animator will switch to at the size it will draw them: the rectangle
    /// <see cref="World.LayOut"/> gives before the switch is the one the draw list has after it, whatever the
    /// picture's own size, pixels per unit and pivot, the clip's scale, a parent's scale, a canvas or a quarter turn.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 90f)]
    [InlineData(true, 0f)]
    public void Laying_out_a_switch_ahead_gives_the_rectangle_it_is_drawn_in(bool screenCanvas, float rotation)
    {
        // Size, pixels per unit and pivot are given values of their own, so a layout that used the
        // current picture's measures would produce a different rectangle.
        var other = new Sprite("Other", 300, 120, pixelsPerUnit: 60, pivot: new Vector2(0.5f, 0));
        var pop = new AnimClip("Pop", 1) { Sprites = [new Keyframe<Sprite>(0, other)], Scale = [new(0, new Vector3(1.3f, 0.8f, 1))] };
        var controller = new AnimController("Pop", [Pose("Idle", Idle), pop],
            new AnimState("Pop", a => a.GetBool("Pop")), new AnimState("Idle", _ => true));
        var world = Worlds.Start(ctx =>
        {
            ctx.Create("camera").At(0, 0, -10).Add(new Camera { OrthographicSize = 5 });
            var parent = ctx.Create("parent").At(1, -1).Scaled(2, 1.5f);
            if (screenCanvas) parent.Add(new Canvas { MatchWidthOrHeight = 0.5f });
            // The negative x scale mirrors the figure, and the parent's uneven scale makes a
            // mix-up of the axes visible.
            var go = ctx.Create("figure", parent).At(0.5f, 0.25f).Scaled(-1, 1).Sized(40, 30);
            go.Transform.Rotation = rotation;
            if (screenCanvas) go.Add(new UiImage());
            else go.Add(new SpriteDisplay());
            go.Add(new Animator { Controller = controller });
        });
        var figure = world.Find("figure")!;
        world.Step(0.01);
        world.BuildDrawList();
        // The clip is not playing yet, so its scale is passed by hand and must match the Scale key
        // of Pop.
        var ahead = world.LayOut(figure.Require<Graphic>(), other, new Vector3(1.3f, 0.8f, 1));

        figure.Require<Animator>().SetBool("Pop", true);
        world.Step(0.01);
        world.BuildDrawList();
        // Proves the switch took place; otherwise the rectangle compared below would belong to the
        // old picture.
        Assert.Same(other, figure.Require<Graphic>().Sprite);
        Assert.True(world.TryGetScreenRect(figure, out var drawn));
        Assert.Equal(drawn, ahead);
    }
}
