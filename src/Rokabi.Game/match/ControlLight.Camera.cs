using System.Numerics;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Match;

// Camera and stage staging: the opening pans, the camera swinging to whoever sings, the camera-size
// pulses of levels 2 and 3 and the health-bar icon pulse. Pans and turns move each rendered frame, by
// their step scaled to the frame's length; the pulses move per fixed tick.
public sealed partial class ControlLight
{
    /// <summary>Steps of the pans and turns per frame at <see cref="StagingFrameRate"/>.</summary>
    public const float PanStep = 0.2f, DescentStep = 0.05f, TurnStep = 0.5f;
    /// <summary>
    /// The frame rate the staging's steps are made for: the 60 frames a second of the screens it was staged on.
    /// A frame moves the camera by the step times its length in such frames, so every screen and a loaded machine
    /// see the same pans, as slow as they were meant: at 360 steps a second the opening pan would be a cut.
    /// </summary>
    public const float StagingFrameRate = 60;

    /// <summary>How many staging frames this frame stands for (its real length, so the staging also runs while paused, as before).</summary>
    private float StagingFrames => Time.UnscaledDeltaTime * StagingFrameRate;
    /// <summary>Where level 3's leftward pan ends, and the camera x when both sides sing.</summary>
    public const float Level3PanEndX = -6.78f, BothSidesX = -3.27f;
    /// <summary>Clock time (1:10) from which level 3 breathes and pulses fast.</summary>
    public const int Level3FastFrom = 70;

    /// <summary>Per frame: the opening pan of the level, then the camera's swing to the side whose turn it is.</summary>
    private void CameraTurns()
    {
        if (Luot_Di == 0 && Level is 1 or 2) PanAcross();
        Cam0.X = MainCam.LocalPosition.X;
        if (BatDauGame && Luot_Di == 0 && Level == 3) PanDownAndLeft();
        MoveToTurn();
    }

    /// <summary>Levels 1 and 2: left to right along the stage; level 2 then hands the turn to the opponent.</summary>
    private void PanAcross()
    {
        if (From_CamX < To_CamX)
        {
            From_CamX += PanStep * StagingFrames;
            PlaceCamera(From_CamX, From_CamY);
            return;
        }
        From_CamX = To_CamX;
        PlaceCamera(To_CamX, To_CamY);
        if (Level == 2) Luot_Di = 1;
    }

    /// <summary>Level 3, once the dialogue is over: down from above the stage (revealing the foreground), then left.</summary>
    private void PanDownAndLeft()
    {
        if (From_CamY > To_CamY)
        {
            From_CamY -= DescentStep * StagingFrames;
            PlaceCamera(From_CamX, From_CamY);
        }
        else
        {
            From_CamY = To_CamY;
            PlaceCamera(From_CamX, To_CamY);
            MAP_TOP.LocalScale = new Vector3(1, 1, 0);
        }
        if (From_CamY > To_CamY) return;

        if (From_CamX > Level3PanEndX)
        {
            From_CamX -= DescentStep * StagingFrames;
            PlaceCamera(From_CamX, From_CamY);
            return;
        }
        From_CamX = Level3PanEndX;
        PlaceCamera(Level3PanEndX, From_CamY);
        Luot_Di = 2;
    }

    /// <summary>Moves the camera's x a step toward the turn's point; a step past the point is corrected the next frame.</summary>
    private void MoveToTurn()
    {
        float x = Cam0.X, step = TurnStep * StagingFrames;
        switch (Luot_Di)
        {
            case 1: x = x > Cam_1.X ? x - step : Cam_1.X; break;
            case 2: x = x < Cam_2.X ? x + step : Cam_2.X; break;
            case 3: x = x < BothSidesX ? x + step : BothSidesX; break;
            case 4: x = x > BothSidesX ? x - step : BothSidesX; break;
            default: return;
        }
        PlaceCamera(x, MainCam.LocalPosition.Y);
        Cam0.X = x;
    }

    private void PlaceCamera(float x, float y) => MainCam.LocalPosition = new Vector3(x, y, -10);

    /// <summary>
    /// Stage 2: once the song runs, level 2 (and level 3 from 1:10) breathes: the camera widens a little,
    /// holds (<see cref="Cam_Size"/> serves as the hold timer, also during a defeat), narrows back, and again.
    /// </summary>
    private void CameraSizePulses()
    {
        if (!MiniMap_Scale) return;
        bool level3 = Level == 3 && ClockTicks >= Level3FastFrom;
        if (Level != 2 && !level3) return;
        float d = desiredHalfHeight;
        float limit = level3 ? d + 0.05f : d + 0.02f, step = level3 ? 0.02f : 0.01f;

        if (!VS_Chet_1 && Cam_SizeTT == 0)
        {
            if (Cam_Size < limit)
            {
                Cam_Size += step;
                MainCame.OrthographicSize = Cam_Size;
                if (level3) Status_Smoke = 1;
            }
            else
            {
                MainCame.OrthographicSize = d + 0.02f;
                Cam_Size = 0;
                Cam_SizeTT = 1;
            }
        }
        if (Cam_SizeTT == 1)
        {
            if (Cam_Size < 0.5f)
            {
                Cam_Size += 0.02f;
            }
            else
            {
                Cam_Size = d + 0.02f;
                Cam_SizeTT = 2;
            }
        }
        if (!VS_Chet_1 && Cam_SizeTT == 2)
        {
            if (Cam_Size > d)
            {
                Cam_Size -= 0.01f;
                MainCame.OrthographicSize = Cam_Size;
            }
            else
            {
                Cam_Size = d;
                MainCame.OrthographicSize = d;
                Cam_SizeTT = 0;
            }
        }
    }

    /// <summary>Stage 11: once the song runs the two health-bar icons grow, shrink and rest; a defeat stops them where they stand.</summary>
    private void PulseIcons()
    {
        if (VS_Chet_1 || !MiniMap_Scale) return;
        bool slow = Level == 1 || (Level == 3 && ClockTicks < Level3FastFrom);
        float step = slow ? 0.02f : 0.08f;
        int hold = slow ? 500 : 250;

        if (MNM_Count == 0)
        {
            if (MNM_1X < 1.2f && MNM_1Y < 1.2f)
            {
                MNM_1X += step; MNM_1Y += step; MNM_2X += step; MNM_2Y += step;
            }
            else if (MNM_1X >= 1.2f && MNM_1Y >= 1.2f)
            {
                (MNM_1X, MNM_1Y, MNM_2X, MNM_2Y) = (1.2f, 1.2f, 1.2f, 1.4f);
                MNM_Count = 1;
            }
            ScaleIcons();
        }
        if (MNM_Count == 1)
        {
            if (MNM_1X > 1 && MNM_1Y > 1)
            {
                MNM_1X -= step; MNM_1Y -= step; MNM_2X -= step; MNM_2Y -= step;
            }
            else if (MNM_1X <= 1 && MNM_1Y <= 1)
            {
                (MNM_1X, MNM_1Y, MNM_2X, MNM_2Y) = (1, 1, 1, 1.2f);
                MNM_Count = 3;
            }
            ScaleIcons();
        }
        if (MNM_Count == 3)
        {
            if (TickCounter.AtLimit(ref MNM_Countb, hold))
            {
                MNM_Count = 0;
                MNM_Countb = 0;
            }
        }
    }

    private void ScaleIcons()
    {
        MiniMap_1tf.LocalScale = new Vector3(MNM_1X, MNM_1Y, 0);
        MiniMap_2tf.LocalScale = new Vector3(MNM_2X, MNM_2Y, 0);
    }
}
