using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Controls;
using Rokabi.Game.Lanes;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;
using Rokabi.Game.Tests.Harness;

namespace Rokabi.Game.Tests.Match;

/// <summary>A match scene in the headless harness, with shortcuts to its parts and hand-placed fixture arrows.</summary>
public sealed class MatchFixture
{
    public MatchFixture(int level, int? difficulty = 5, int width = 1280, int height = 720, bool handheld = false, Action<MemoryStore>? seed = null)
    {
        Game = new TestGame(width, height, handheld: handheld, seed_store: s =>
        {
            s.SetInt(SaveKeys.Level2, level);
            if (difficulty is { } d) s.SetInt(SaveKeys.DoKho, d);
            seed?.Invoke(s);
        }).Start(2);
    }

    public TestGame Game { get; }
    public World World => Game.World;
    public ControlLight Conductor => Game.Get<ControlLight>("Light");
    public ChinhDoKho Difficulty => Game.Get<ChinhDoKho>("Menu_2");
    public Arrow_DOWN_2 PlayerDown => Game.Get<Arrow_DOWN_2>("Arrow_Dr");
    public Arrow_DOWN_1 OpponentDown => Game.Get<Arrow_DOWN_1>("Arrow_D");
    public PlayerReceptor Player(int lane) => Game.Get<PlayerReceptor>(LaneTable.All[lane].PlayerReceptor);
    public OpponentReceptor Opponent(int lane) => Game.Get<OpponentReceptor>(LaneTable.All[lane].OpponentReceptor);
    public LaneButton Button(int lane) => Game.Get<LaneButton>(LaneTable.All[lane].Button);

    /// <summary>Runs the 80 ticks of the receptor reveal, so the receptors take arrows (the song has not started yet).</summary>
    public MatchFixture Revealed()
    {
        Game.Ticks(80);
        return this;
    }

    /// <summary>An arrow of a side's lane put straight onto its receptor; it enters on the next tick.</summary>
    public GameObject ArrowOn(int side, int lane, string? tag = null)
    {
        var info = LaneTable.All[lane];
        var receptor = Game.Object(side == 1 ? info.OpponentReceptor : info.PlayerReceptor);
        var centre = World.Placement(receptor.Transform).Position;
        var arrow = World.Create("Fixture arrow").At(centre.X, centre.Y);
        arrow.Tag = tag ?? (side == 1 ? info.OpponentTag : info.PlayerTag);
        arrow.Add(new Collider2D { Size = new Vector2(0.8f, 0.8f) });
        return arrow;
    }

    /// <summary>Moves an arrow far above the receptors; it leaves on the next tick.</summary>
    public static void Away(GameObject arrow) => arrow.Transform.LocalPosition = new Vector3(0, 500, 0);

    public static readonly Key[] LaneKeys = [Key.D, Key.F, Key.J, Key.K];
}
