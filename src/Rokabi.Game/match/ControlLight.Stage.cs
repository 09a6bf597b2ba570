using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Match;

// The fixed-tick stages in their order, the per-frame step, and the staging the match needs to be seen.
public sealed partial class ControlLight
{
    /// <summary>Reveal of the eight receptors: each appears at its counter value with its scale.</summary>
    private static readonly (int At, Vector3 Scale)[] Reveal =
    [
        (200, new(0.75f, 1, 0)), (400, new(1, 0.75f, 0)), (600, new(1, 0.75f, 0)), (800, new(0.75f, 1, 0)),
        (1000, new(0.75f, 1, 0)), (1200, new(1, 0.75f, 0)), (1400, new(1, 0.75f, 0)), (1600, new(0.75f, 1, 0)),
    ];

    public override void FixedUpdate()
    {
        ReadPlayerScale();          // 1
        CameraSizePulses();         // 2
        DefeatZoom();               // 3
        UpdateStars();              // 4
        Defeat();                   // 5
        FadeCover();                // 6
        RevealReceptors();          // 7
        CountPopupSlots();          // 8
        ScrollLanes();              // 9
        EndLevelOnTime();           // 10
        PulseIcons();               // 11
        UpdateLabels();             // 12
        ShowCountdownPicture();     // 13
        UpdateHealthBar();          // 14
        UpdateIcons();              // 15
        HoldPoses();                // 16
        FadeCountdownPicture();     // 17
    }

    public override void Update()
    {
        SetAnimatorParameters();
        CameraTurns();
        ShowPopupFlags();
        SmoothFrameRate();
    }

    /// <summary>Stage 1: the player figure's scale as the defeat zoom last left it.</summary>
    private void ReadPlayerScale()
    {
        PER_X = Player.LocalScale.X;
        PER_Y = Player.LocalScale.Y;
    }

    /// <summary>Stage 6: the black cover fades out over 50 ticks; a defeat holds it.</summary>
    private void FadeCover()
    {
        if (VS_Chet_1) return;
        if (A_Start_Game > 0) A_Start_Game -= 0.02f;
        else A_Start_Game = 0;
        Start_Game.Color = new Color(0, 0, 0, A_Start_Game);
    }

    /// <summary>Stage 7: the receptors pop in one by one over the first 80 ticks, the opponent's left first.</summary>
    private void RevealReceptors()
    {
        TickCounter.AtLimit(ref Dem_Arrow, 1600);
        for (int i = Reveal.Length - 1; i >= 0; i--)
        {
            if (Dem_Arrow < Reveal[i].At) continue;
            Receptors[i].LocalScale = Reveal[i].Scale;
            break;
        }
    }

    /// <summary>Stage 16: a pose is held for its level's length, then the character returns to idle.</summary>
    private void HoldPoses()
    {
        if (Script is not { } level) return;
        int opponentLimit = Level == 1 ? 800 : 200;
        ref int opponentPose = ref (Level == 1 ? ref ARR_D_1.Sorvanta_Status : ref ARR_D_1.Dravo_Status);
        if (opponentPose != 0) TickCounter.AtLimit(ref ARR_D_1.BienDem, opponentLimit);
        if (opponentPose != 0 && ARR_D_1.BienDem >= opponentLimit)
        {
            ARR_D_1.BienDem = 0;
            opponentPose = 0;
        }

        int playerLimit = Level == 2 ? 500 : 1000;
        bool held = ARR_D_2.VS_Status != 0 && !LaneTable.IsDefeatPose(ARR_D_2.VS_Status);
        if (held) TickCounter.AtLimit(ref ARR_D_2.BienDem, playerLimit);
        if (held && ARR_D_2.BienDem >= playerLimit)
        {
            ARR_D_2.BienDem = 0;
            ARR_D_2.VS_Status = 0;
            if (level.Level >= 2) Audio_Sorvanta_1.Volume = Vol_3;
        }
    }

    /// <summary>Every frame: the characters' poses, the stars, the minions and the smoke follow the match state.</summary>
    private void SetAnimatorParameters()
    {
        VS_Ani.SetInteger("PhuongHuong", ARR_D_2.VS_Status);
        Star1.SetBool("ok", StarOK1);
        Star2.SetBool("ok", StarOK2);
        Star3.SetBool("ok", StarOK3);
        Ghost_Ani.SetInteger("Levell", Level);
        Ghost_Ani2.SetInteger("Levell", Level);
        Girl_Body.SetInteger("PhuongHuong", ARR_D_1.Sorvanta_Status);
        if (Level != 1) Enemy_Ani.SetInteger("PhuongHuong", ARR_D_1.Dravo_Status);
        if (Level == 3) Smoke_ani.SetInteger("Status_Smoke", Status_Smoke);
    }

    /// <summary>Every frame while time runs: the smoothed frame rate.</summary>
    private void SmoothFrameRate()
    {
        if (Time.TimeScale == 0) return;
        deltaTimee += (Time.UnscaledDeltaTime - deltaTimee) * 0.1f;
        fps = 1 / deltaTimee;
    }

    /// <summary>Last step of each clock tick: the frame-rate label.</summary>
    private void ShowFrameRate()
    {
        if (Time.TimeScale == 0) return;
        SetNumber(Text_FPS, "FPS: ", (int)MathF.Ceiling(fps), "", ref _shownFps);
    }
}
