using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Story;

namespace Rokabi.Content.Scenes.Match;

/// <summary>
/// The stage in world units: background and its foreground layer, the speaker stand with the level-1
/// opponent sitting on it, the player, the opponent of levels 2 and 3, the two minions, the level-3 lights
/// and smoke. The conductor sets the per-level positions, scales and colours; the rest is placed here.
/// </summary>
public static class MatchStage
{
    /// <summary>Where the characters' feet rest on the stage floor.</summary>
    public const float FloorY = -5.3f;

    /// <summary>The point the fallen player's picture lies from, in its own coordinates: right of the picture, so the whole figure lies left of where the player stood.</summary>
    private const float FallenX = 616, FallenY = 640;

    /// <summary>The centre of the frame the minions were drawn in (their own coordinates).</summary>
    private static readonly Vector2 MinionCentre = new(90, 100);

    // Drawing orders of the world layers (the camera canvas draws at 40, the player during a defeat at 41).
    private const int BackgroundOrder = -10, LightOrder = 2, MinionOrder = 4, SpeakerOrder = 6, BodyOrder = 7,
        EnemyOrder = 8, PlayerOrder = 9, SmokeOrder = 12, TopOrder = 14;

    // The stage is built as levels 1 and 2 place it; the conductor re-places it for the level at start-up.
    private static readonly LevelScript Built = LevelScript.For(1)!;

    /// <summary>Builds the stage; <paramref name="level"/> is the level whose stage the match plays.</summary>
    public static void Build(SceneContext ctx, Assets assets, int level)
    {
        ctx.Create("Background_M").At(Built.MapPosition.X, Built.MapPosition.Y).Scaled(Built.MapScale.X, Built.MapScale.Y, 0)
            .Add(new SpriteDisplay { Sprite = assets.Sprite("Map_1"), SortingOrder = BackgroundOrder });
        ctx.Create("Background_top").At(Built.TopPosition.X, Built.TopPosition.Y).Scaled(Built.TopScale.X, Built.TopScale.Y, 0)
            .Add(new SpriteDisplay { Sprite = assets.Sprite("Map_1top"), SortingOrder = TopOrder });

        for (int i = 0; i < 3; i++)
        {
            string name = i == 0 ? "LightAll3" : $"LightAll3 ({i * 2 + 1})";
            ctx.Create(name).At(-6.6f + i * 3.3f, -2.2f).Add(new SpriteDisplay
            {
                Sprite = assets.Sprite("LightAll3"), SortingOrder = LightOrder, Color = new Color(0, 0, 0, 0),
            });
        }

        var speaker = ctx.Create("Canvas_Speaker").At(Built.SpeakerPosition.X, Built.SpeakerPosition.Y);
        // In level 3 the stand sits a little right on its place, so the opponent beside it stays inside the picture.
        float seatX = level == 3 ? 0.34f : 0;
        ctx.Create("Speaker", speaker).At(seatX, FloorY + 3 - 0.05f).Scaled(0.85f, 0.85f)
            .Add(new SpriteDisplay { Sprite = assets.Sprite("Speaker", 0.5f, 0), SortingOrder = SpeakerOrder });
        var body = ctx.Create("Body", speaker).At(seatX, FloorY + 3 + 2.05f).Scaled(0.62f, 0.62f);
        body.Add(new SpriteDisplay { Sprite = CharacterArt.Standing(assets, "Sorvanta_Idle"), SortingOrder = BodyOrder });
        body.Add(new Animator { Controller = Poses(assets, "Body", "Sorvanta", "Sorvanta_Cheer", bounce: 0.03f) });
        body.Add<AudioSource>();

        var player = ctx.Create("Player").At(2.75f, FloorY).Scaled(0.5f, 0.5f);
        player.Add(new SpriteDisplay { Sprite = CharacterArt.Standing(assets, "VS_Idle"), SortingOrder = PlayerOrder });
        player.Add(new Animator { Controller = Poses(assets, "VS", "VS", "VS_Miss", bounce: 0.02f, defeat: true) });
        player.Add<AudioSource>();

        BuildOpponent(ctx, assets);
        // Below the receptors: the right minion's ghost and jellyfish hang under the player's lanes, the left jellyfish
        // floats between the singer on the speaker and the player.
        BuildMinion(ctx, assets, "Minion", Built.MinionPosition, ghostShift: new(0, 190), jellyShift: new(0, 160));
        BuildMinion(ctx, assets, "Minion2", Built.Minion2Position, ghostShift: Vector2.Zero, jellyShift: new(257, 110));
        BuildSmoke(ctx, assets);
    }

    /// <summary>
    /// "Enemy" plays the opponent of levels 2 and 3: its own animations are the level-1 opponent's, and
    /// <see cref="Skin_Enemy"/> swaps in the level's set.
    /// </summary>
    private static void BuildOpponent(SceneContext ctx, Assets assets)
    {
        var enemy = ctx.Create("Enemy").At(-5.4f, FloorY).Scaled(0, 0, 0);
        enemy.Add(new SpriteDisplay { Sprite = CharacterArt.Standing(assets, "Sorvanta_Idle"), SortingOrder = EnemyOrder });
        enemy.Add(new Animator { Controller = Poses(assets, "Opponent", "Sorvanta", "Sorvanta_Cheer", bounce: 0.02f) });
        enemy.Add(new Skin_Enemy
        {
            Dravo_Skin = Skin(assets, "Dravo"),
            Kelvarin_Skin = Skin(assets, "Kelvarin"),
        });
    }

    private static readonly (int Code, string Pose)[] PoseCodes = [(1, "Left"), (2, "Right"), (3, "Up"), (4, "Down")];

    /// <summary>
    /// A character's animator: "PhuongHuong" 1..4 sings a lane, 5 misses, 7 and 8 (the player only) are the
    /// defeat, anything else is idle. Each pose snaps in with a small squash; idle breathes.
    /// </summary>
    private static AnimController Poses(Assets assets, string name, string prefix, string missSprite, float bounce, bool defeat = false)
    {
        var clips = new List<AnimClip> { Idle(name, CharacterArt.Standing(assets, prefix + "_Idle"), bounce) };
        var states = new List<AnimState>();
        foreach (var (code, pose) in PoseCodes)
        {
            clips.Add(Snap($"{name}_{pose}", CharacterArt.Standing(assets, $"{prefix}_{pose}")));
            states.Add(new AnimState($"{name}_{pose}", a => a.GetInteger("PhuongHuong") == code));
        }
        clips.Add(Snap($"{name}_Miss", CharacterArt.Standing(assets, missSprite)));
        states.Add(new AnimState($"{name}_Miss", a => a.GetInteger("PhuongHuong") == 5));
        if (defeat)
        {
            clips.Add(new AnimClip($"{name}_Dying", 1f)
            {
                Sprites = [new Keyframe<Sprite>(0, CharacterArt.Standing(assets, prefix + "_Dying"))],
                Offset = [new(0, Vector3.Zero), new(0.5f, new Vector3(0.04f, 0, 0)), new(1f, Vector3.Zero)],
            });
            // The fallen figure lies left of where it stood, clear of the lane buttons at the bottom right.
            clips.Add(new AnimClip($"{name}_Final", 1f, loop: false) { Sprites = [new Keyframe<Sprite>(0, assets.Anchored(prefix + "_Final", FallenX, FallenY))] });
            states.Add(new AnimState($"{name}_Dying", a => a.GetInteger("PhuongHuong") == 7));
            states.Add(new AnimState($"{name}_Final", a => a.GetInteger("PhuongHuong") == 8));
        }
        states.Add(new AnimState($"{name}_Idle", _ => true));
        return new AnimController(name, clips, [.. states]);
    }

    private static AnimClip Idle(string name, Sprite sprite, float bounce) => new($"{name}_Idle", 0.9f)
    {
        Sprites = [new Keyframe<Sprite>(0, sprite)],
        Scale = [new(0, Vector3.One), new(0.45f, new Vector3(1 + bounce, 1 - bounce, 1)), new(0.9f, Vector3.One)],
    };

    private static AnimClip Snap(string name, Sprite sprite) => new(name, 0.2f, loop: false)
    {
        Sprites = [new Keyframe<Sprite>(0, sprite)],
        Scale = [new(0, new Vector3(1.06f, 0.95f, 1)), new(0.12f, new Vector3(0.99f, 1.01f, 1)), new(0.2f, Vector3.One)],
    };

    /// <summary>An opponent's set: the same clip names as the level-1 animations, with that opponent's pictures.</summary>
    private static AnimOverrides Skin(Assets assets, string prefix)
    {
        var replacements = new Dictionary<string, AnimClip>
        {
            ["Opponent_Idle"] = Idle($"{prefix}_Idle", CharacterArt.Standing(assets, prefix + "_Idle"), 0.02f),
            ["Opponent_Miss"] = Snap($"{prefix}_Miss", CharacterArt.Standing(assets, prefix + "_Miss")),
        };
        foreach (var (_, pose) in PoseCodes)
            replacements[$"Opponent_{pose}"] = Snap($"{prefix}_{pose}", CharacterArt.Standing(assets, $"{prefix}_{pose}"));
        return new AnimOverrides($"{prefix}_Skin", replacements);
    }

    /// <summary>
    /// A minion floats and flickers between its two pictures: ghosts in levels 1-2, jellyfish in level 3. Each kind's
    /// pictures are shifted that far (x right, y down, in their own units) from the point the level places the minion.
    /// </summary>
    private static void BuildMinion(SceneContext ctx, Assets assets, string name, Vector3 position, Vector2 ghostShift, Vector2 jellyShift)
    {
        Sprite Picture(string picture, Vector2 shift) => assets.Anchored(picture, MinionCentre.X - shift.X, MinionCentre.Y - shift.Y);
        var minion = ctx.Create(name).At(position.X, position.Y);
        minion.Add(new SpriteDisplay { Sprite = Picture("Ghost_1a", ghostShift), SortingOrder = MinionOrder, Color = Built.MinionColor });
        AnimClip Float(string clip, string a, string b, Vector2 shift) => new(clip, 1.6f)
        {
            Sprites = [new Keyframe<Sprite>(0, Picture(a, shift)), new Keyframe<Sprite>(0.8f, Picture(b, shift))],
            Offset = [new(0, Vector3.Zero), new(0.8f, new Vector3(0, 0.18f, 0)), new(1.6f, Vector3.Zero)],
        };
        minion.Add(new Animator
        {
            Controller = new AnimController(name, [Float("Ghost_Float", "Ghost_1a", "Ghost_1b", ghostShift), Float("Jelly_Float", "Ghost_3a", "Ghost_3b", jellyShift)],
                new AnimState("Jelly_Float", a => a.GetInteger("Levell") == 3),
                new AnimState("Ghost_Float", _ => true)),
        });
    }

    /// <summary>Level 3's smoke: hidden until "Status_Smoke" is 1, then it rolls along the sea floor.</summary>
    private static void BuildSmoke(SceneContext ctx, Assets assets)
    {
        var smoke = ctx.Create("Smoke").At(-3.3f, FloorY - 0.3f);
        smoke.Add(new SpriteDisplay { Sprite = assets.Sprite("Smoke_1"), SortingOrder = SmokeOrder });
        var hidden = new AnimClip("Smoke_Off", 1f) { Scale = [new(0, Vector3.Zero)] };
        var rolling = new AnimClip("Smoke_On", 2.4f)
        {
            Sprites = [new Keyframe<Sprite>(0, assets.Sprite("Smoke_1")), new Keyframe<Sprite>(0.8f, assets.Sprite("Smoke_2")), new Keyframe<Sprite>(1.6f, assets.Sprite("Smoke_3"))],
            Offset = [new(0, Vector3.Zero), new(1.2f, new Vector3(0.4f, 0.05f, 0)), new(2.4f, Vector3.Zero)],
            Colors = [new(0, new Color(1, 1, 1, 0.6f)), new(1.2f, new Color(1, 1, 1, 0.85f)), new(2.4f, new Color(1, 1, 1, 0.6f))],
        };
        smoke.Add(new Animator
        {
            Controller = new AnimController("Smoke", [hidden, rolling],
                new AnimState("Smoke_On", a => a.GetInteger("Status_Smoke") == 1),
                new AnimState("Smoke_Off", _ => true)),
        });
    }
}
