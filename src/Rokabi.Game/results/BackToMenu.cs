using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Results;

/// <summary>
/// Back to the menu: stores the high score and, after the last level, starts the next visit at level 1.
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

    public override void OnApplicationQuit() => Store.WriteInt(SaveKeys.DiemCao, SKQ.diemcao);

    public override void OnPointerClick(PointerEvent e)
    {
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
