using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Results;

/// <summary>
/// Back to the menu: stores the high score and, after the last level, starts the next visit at level 1; after a
/// player's song, back to MY SONGS.
/// Quitting from the results stores the high score, as either way out of them does. The results' CALIBRATE
/// button is one too, which also asks the menu to open the calibration screen on arrival.
/// </summary>
public sealed class BackToMenu : TouchButton
{
    private SceneKQ SKQ = null!;
    private MainMenu MMM = null!;
    public bool OpensCalibration;

    public override void Start()
    {
        base.Start();
        SKQ = Find<SceneKQ>("KQ_BG");
        MMM = Find<MainMenu>("MainMenuController");
    }

    public override void OnApplicationQuit()
    {
        if (!SKQ.IsSong) Store.WriteInt(SaveKeys.DiemCao, SKQ.diemcao);
    }

    /// <summary>After a player's song the menu opens on MY SONGS (the song's number is still saved); the levels' keys stay as they are.</summary>
    public override void OnPointerClick(PointerEvent e)
    {
        if (SKQ.IsSong)
        {
            // To the calibration screen rather than to MY SONGS, when that is what was asked.
            if (OpensCalibration)
            {
                Store.WriteInt(SaveKeys.MySong, 0);
                Store.WriteInt(SaveKeys.OpenCalibration, 1);
                Store.Flush();
            }
            MMM.StartGame2();
            return;
        }
        Store.WriteInt(SaveKeys.DiemCao, SKQ.diemcao);
        if (OpensCalibration) Store.WriteInt(SaveKeys.OpenCalibration, 1);
        Store.Flush();
        if (SKQ.Level > 2)
        {
            SKQ.Level = 1;
            Store.WriteInt(SaveKeys.Level2, 1);
            Store.Flush();
        }
        MMM.StartGame2();
    }
}
