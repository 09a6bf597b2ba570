using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Lanes;

/// <summary>
/// A player receptor: shows whether an unjudged arrow of its lane is in its hit window
/// (<see cref="ChoPhepDo"/>), scores the arrow whose window ends unjudged as a miss, and shows a short lit look
/// after a hit. Arrows are judged by their time on the song clock (<see cref="SideChart"/>), kept by the down
/// receptor for the four lanes. The lanes differ only by their row of <see cref="LaneTable"/>.
/// </summary>
public abstract class PlayerReceptor : Behaviour
{
    /// <summary>The player's down receptor, keeper of the state shared by the four lanes (itself on the down lane).</summary>
    public Arrow_DOWN_2 ARR_D_1 = null!;
    public bool ChoPhepDo;
    public ControlLight CT_L = null!;
    public Sprite MuiTen_Blue = null!, MuiTen_Green = null!, MuiTen_Tim = null!, MuiTen_Red = null!, MuiTen_NO = null!;
    public bool BienDeml;
    public int SoDem;
    public UiImage MuiTen = null!;

    protected PlayerReceptor(int lane) => Lane = LaneTable.All[lane];

    public LaneInfo Lane { get; }
    public Sprite LitSprite => LaneTable.LitSprite(Lane.Index, MuiTen_Blue, MuiTen_Green, MuiTen_Tim, MuiTen_Red);

    public override void Start()
    {
        MuiTen = Find<UiImage>(Lane.PlayerReceptor);
        BienDeml = false;
        CT_L = Find<ControlLight>("Light");
        ARR_D_1 = Find<Arrow_DOWN_2>("Arrow_Dr");
    }

    /// <summary>Starts the lit look, or restarts it from 0 while it shows (a hit).</summary>
    public void LightUp()
    {
        BienDeml = true;
        MuiTen.Sprite = LitSprite;
        SoDem = 0;
    }

    /// <summary>Each tick: the lit look ends after the level's length.</summary>
    public override void FixedUpdate()
    {
        if (TickCounter.Run(ref BienDeml, ref SoDem, CT_L.LitLength)) MuiTen.Sprite = MuiTen_NO;
    }

    /// <summary>
    /// A miss: the opponent scores, the streak ends, a miss popup shows, the miss voice plays (once per latch) and
    /// the player flinches. An arrow that went by unhit also silences the vocal; an empty lane-key press
    /// (<paramref name="emptyPress"/>) missed no note, so the singing goes on.
    /// </summary>
    public void Missed(bool emptyPress)
    {
        CT_L.TakePopupSlot(hit: false);
        var down = ARR_D_1;
        if (!down.Miss)
        {
            CT_L.Audio_Miss_Player.Pitch = Random.Range(1.0f, 1.7f);
            CT_L.Audio_Miss_Player.Clip = CT_L.MissVoice;
            CT_L.Audio_Miss_Player.Play();
            down.Miss = true;
            down.SoDemMiss = 0;
        }
        CT_L.TongPhimBam_0 = 0;
        CT_L.ChayNao();
        if (!LaneTable.IsDefeatPose(down.VS_Status)) down.VS_Status = LaneTable.MissCode;
        down.BienDem = 0;
        if (!emptyPress && (CT_L.Level == 3 || (CT_L.Level == 2 && CT_L.Luot_Di is not (3 or 4)))) CT_L.Audio_Sorvanta_1.Volume = 0;
        CT_L.Diem_Enemy += ControlLight.PointsPerArrow;
        CT_L.Miss++;
    }
}

public sealed class Arrow_LEFT_2() : PlayerReceptor(LaneTable.Left);

public sealed class Arrow_UP_2() : PlayerReceptor(LaneTable.Up);

public sealed class Arrow_RIGHT_2() : PlayerReceptor(LaneTable.Right);

/// <summary>
/// The player's down receptor; it also keeps the player's pose, its hold counter, the device kind and the
/// miss-voice latch, and judges the player's arrows for the four lanes: each tick, after every tick's step,
/// the arrows whose windows have ended unhit are misses, in chart order.
/// </summary>
public sealed class Arrow_DOWN_2() : PlayerReceptor(LaneTable.Down)
{
    public int VS_Status;
    public int BienDem;
    /// <summary>2 on a handheld device, 1 on any other; written by the left lane button at start.</summary>
    public int LoaiThietBi;
    /// <summary>Miss-voice latch: while set, a miss plays no voice.</summary>
    public bool Miss;
    public int SoDemMiss;

    /// <summary>The miss latch holds for 51 ticks.</summary>
    public const int MissLatchLength = 1000;

    private readonly PlayerReceptor[] _lanes = new PlayerReceptor[4];

    public override void Start()
    {
        base.Start();
        foreach (var lane in LaneTable.All) _lanes[lane.Index] = Find<PlayerReceptor>(lane.PlayerReceptor);
    }

    public override void FixedUpdate()
    {
        base.FixedUpdate();
        TickCounter.Run(ref Miss, ref SoDemMiss, MissLatchLength);
    }

    public override void LateFixedUpdate()
    {
        if (!CT_L.TryJudgeTime(Time.FixedTime, out double now)) return;
        var chart = CT_L.PlayerChart;
        while (chart.TryClose(now, out int arrow))
        {
            if (chart.IsJudged(arrow)) continue;
            chart.Judge(arrow);
            _lanes[chart.Lane(arrow)].Missed(emptyPress: false);
        }
        foreach (var lane in _lanes) lane.ChoPhepDo = chart.OpenAt(lane.Lane.Index, now) >= 0;
    }

    /// <summary>
    /// A press on a lane at a game time: the lane's earliest unjudged arrow in its window is judged a hit (its
    /// offset, negative when early, is given back). Otherwise false, and <paramref name="empty"/> tells whether no
    /// arrow of the lane, judged or not, was near.
    /// </summary>
    public bool TryHit(int lane, double gameTime, out double offset, out bool empty)
    {
        offset = 0;
        empty = false;
        if (!CT_L.TryJudgeTime(gameTime, out double now)) return false;
        var chart = CT_L.PlayerChart;
        int arrow = chart.OpenAt(lane, now);
        if (arrow < 0)
        {
            empty = !chart.AnyNear(lane, now);
            return false;
        }
        chart.Judge(arrow);
        offset = now - chart.Time(arrow);
        _lanes[lane].ChoPhepDo = chart.OpenAt(lane, now) >= 0;
        return true;
    }
}
