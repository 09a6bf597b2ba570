using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Match;

// The defeat: at 10 % health or less the level freezes, the stage goes black behind the player, a defeat
// tune plays, the camera zooms in on the growing player figure, the dying pose turns into the final pose
// and the retry button appears.
public sealed partial class ControlLight
{
    public const float DefeatHealth = 10;
    /// <summary>Length of the dying pose, and the counter value at which the retry button shows.</summary>
    public const int DyingLength = 1000, RetryShownAt = 500;
    public const float DefeatCameraSize = 3.5f, DefeatFigureScale = 0.64f;
    /// <summary>Drawing order of the player figure during a defeat: above the black cover.</summary>
    public const int DefeatSortingOrder = 41;
    private static readonly Vector3 RetryScale = new(0.5f, 0.5f, 0);

    /// <summary>Stage 5: the defeat trigger, then the dying and final poses.</summary>
    private void Defeat()
    {
        if (ThanhMau.Value <= DefeatHealth && Giay > 1 && Phut >= 0 && !VS_Chet_1 && !LaneTable.IsDefeatPose(ARR_D_2.VS_Status))
            BeginDefeat();
        if (!VS_Chet_1) return;

        if (!VS_Chet_2 && ARR_D_2.VS_Status == LaneTable.DyingCode)
        {
            if (TickCounter.AtLimit(ref DemTG_VSChet, DyingLength))
            {
                DemTG_VSChet = 0;
                VS_Chet_2 = true;
                ARR_D_2.VS_Status = LaneTable.FinalCode;
            }
            Start_Game.Color = Color.Black;
        }
        if (ARR_D_2.VS_Status == LaneTable.DyingCode && !VS_Chet_2 && DemTG_VSChet >= RetryShownAt)
            NutChoiLai.LocalScale = RetryScale;
        if (VS_Chet_2)
        {
            ARR_D_2.VS_Status = LaneTable.FinalCode;
            Start_Game.Color = Color.Black;
            NutChoiLai.LocalScale = RetryScale;
        }
    }

    private void BeginDefeat()
    {
        FreezeJudgement();
        World.FollowSongClock(null);
        NutMenu4.LocalScale = Vector3.Zero;
        PlayerSR.SortingOrder = DefeatSortingOrder;
        DemTG_VSChet = 0;
        Luot_Di = 2;
        AudioMusic.Clip = Random.Range(0, 2) == 0 ? Thua_Sound : Thua_Sound_1;
        AudioMusic.Play();
        Audio_Sorvanta_1.Stop();
        Start_Game.Color = Color.Black;
        ARR_D_2.VS_Status = LaneTable.DyingCode;
        VS_Chet_1 = true;
    }

    /// <summary>Stage 3: from the tick after the trigger the camera narrows to 3.5 while the player figure grows to 0.64.</summary>
    private void DefeatZoom()
    {
        if (!VS_Chet_1) return;
        if (Cam_Size > DefeatCameraSize)
        {
            Cam_Size -= 0.02f;
            if (PER_X < DefeatFigureScale && PER_Y < DefeatFigureScale)
            {
                PER_X += 0.005f;
                PER_Y += 0.005f;
            }
            Player.LocalScale = new Vector3(PER_X, PER_Y, 0);
            MainCame.OrthographicSize = Cam_Size;
        }
        else
        {
            Cam_Size = DefeatCameraSize;
            Player.LocalScale = new Vector3(DefeatFigureScale, DefeatFigureScale, 0);
            MainCame.OrthographicSize = DefeatCameraSize;
        }
    }
}
