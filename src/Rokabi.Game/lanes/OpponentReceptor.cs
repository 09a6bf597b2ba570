using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Lanes;

/// <summary>
/// An opponent receptor plays its lane by itself: each arrow whose hit window begins draws against the
/// difficulty's miss range; while the window lasts, a low draw lights the receptor (and poses the opponent), a
/// high one gives the player 350. In level 1 each arrival also makes the opponent sing the lane's note. The down
/// receptor keeps the times for the four lanes (<see cref="Arrow_DOWN_1"/>).
/// </summary>
public abstract class OpponentReceptor : Behaviour
{
    /// <summary>Draws from 0 to this are hits: 11 winning draws out of the miss range.</summary>
    public const int HighestHitDraw = 10;

    /// <summary>The opponent's down receptor, keeper of the opponent's shared state (itself on the down lane).</summary>
    public Arrow_DOWN_1 ARR_D_1 = null!;
    public ControlLight CT_L = null!;
    public Sprite MuiTen_Blue = null!, MuiTen_Green = null!, MuiTen_Tim = null!, MuiTen_Red = null!, MuiTen_NO = null!;
    public bool BienDeml;
    public int SoDem;
    public SpriteDisplay MuiTen = null!;
    public int RanDom_Nut;

    protected OpponentReceptor(int lane) => Lane = LaneTable.All[lane];

    public LaneInfo Lane { get; }
    public Sprite LitSprite => LaneTable.LitSprite(Lane.Index, MuiTen_Blue, MuiTen_Green, MuiTen_Tim, MuiTen_Red);

    public override void Start()
    {
        MuiTen = Find<SpriteDisplay>(Lane.OpponentReceptor);
        BienDeml = false;
        CT_L = Find<ControlLight>("Light");
        ARR_D_1 = Find<Arrow_DOWN_1>("Arrow_D");
    }

    private AudioClip VocalClip => Lane.Index switch
    {
        LaneTable.Left => CT_L.Sorvanta_Vocal_L,
        LaneTable.Down => CT_L.Sorvanta_Vocal_D,
        LaneTable.Up => CT_L.Sorvanta_Vocal_U,
        _ => CT_L.Sorvanta_Vocal_R,
    };

    /// <summary>Each tick: the lit look ends after the level's length.</summary>
    public override void FixedUpdate()
    {
        if (TickCounter.Run(ref BienDeml, ref SoDem, CT_L.LitLength)) MuiTen.Sprite = MuiTen_NO;
    }

    /// <summary>An arrow's window begins: level 1's singing, and the arrow's draw.</summary>
    public void ArrowArrives()
    {
        if (CT_L.Level == 1)
        {
            HoldSingingPose();
            CT_L.Audio_Sorvanta_1.Clip = VocalClip;
            CT_L.Audio_Sorvanta_1.Play();
        }
        RanDom_Nut = Random.Range(0, CT_L.DoKho);
    }

    /// <summary>Each later tick of the window: the hit (lit, posed) or the miss the draw decides.</summary>
    public void ArrowStays()
    {
        if (CT_L.Level == 1) HoldSingingPose();
        var down = ARR_D_1;
        if (RanDom_Nut <= HighestHitDraw && !BienDeml)
        {
            BienDeml = true;
            if (CT_L.Level is 2 or 3)
            {
                down.Dravo_Status = Lane.Code;
                down.BienDem = 0;
            }
            MuiTen.Sprite = LitSprite;
            SoDem = 0;
        }
        else if (RanDom_Nut > HighestHitDraw && !down.Miss)
        {
            down.Miss = true;
            down.SoDemMiss = 0;
            down.Dravo_Status = LaneTable.MissCode;
            down.BienDem = 0;
            CT_L.Diem_Player += ControlLight.PointsPerArrow;
            CT_L.Audio_Miss_Player.Pitch = Random.Range(1.0f, 1.7f);
            CT_L.Audio_Miss_Player.Clip = CT_L.MissVoice;
            CT_L.Audio_Miss_Player.Play();
        }
    }

    private void HoldSingingPose()
    {
        ARR_D_1.Sorvanta_Status = Lane.Code;
        ARR_D_1.BienDem = 0;
    }
}

public sealed class Arrow_LEFT_1() : OpponentReceptor(LaneTable.Left);

public sealed class Arrow_UP_1() : OpponentReceptor(LaneTable.Up);

public sealed class Arrow_RIGHT_1() : OpponentReceptor(LaneTable.Right);

/// <summary>
/// The opponent's down receptor; it also keeps the opponent's poses, their hold counter and the miss latch,
/// and plays the opponent's arrows for the four lanes by their times: each tick, after every tick's step, the
/// arrows whose windows begin arrive (and draw) in chart order, then each lane whose arrow's window goes on
/// from an earlier tick plays it.
/// </summary>
public sealed class Arrow_DOWN_1() : OpponentReceptor(LaneTable.Down)
{
    public int Sorvanta_Status;
    public int BienDem;
    public int Dravo_Status;
    public int SoDemMiss;

    /// <summary>The miss latch holds for 51 ticks.</summary>
    public const int MissLatchLength = 1000;
    /// <summary>Miss latch shared by the four opponent lanes: while set, no opponent miss is scored.</summary>
    public bool Miss;

    private readonly OpponentReceptor[] _lanes = new OpponentReceptor[4];
    /// <summary>Per lane: an arrow arrived this tick (its window's first tick has no stay).</summary>
    private readonly bool[] _arrived = new bool[4];

    public override void Start()
    {
        World.Ads.Initialize();
        base.Start();
        foreach (var lane in LaneTable.All) _lanes[lane.Index] = Find<OpponentReceptor>(lane.OpponentReceptor);
    }

    public override void FixedUpdate()
    {
        base.FixedUpdate();
        TickCounter.Run(ref Miss, ref SoDemMiss, MissLatchLength);
    }

    public override void LateFixedUpdate()
    {
        if (!CT_L.TryJudgeTime(Time.FixedTime, out double now)) return;
        var chart = CT_L.OpponentChart;
        Array.Clear(_arrived);
        while (chart.TryOpen(now, out int arrow))
        {
            int lane = chart.Lane(arrow);
            _arrived[lane] = true;
            _lanes[lane].ArrowArrives();
        }
        for (int lane = 0; lane < 4; lane++)
            if (!_arrived[lane] && chart.OpenedAt(lane, now) >= 0) _lanes[lane].ArrowStays();
    }
}
