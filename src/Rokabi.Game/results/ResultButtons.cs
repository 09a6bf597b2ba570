using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Results;

/// <summary>
/// Back to the menu: stores the high score and, after the last level, starts the next visit at level 1.
/// Quitting from the results stores the high score, as either way out of them does.
/// </summary>
public sealed class BackToMenu : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private UiImage Nut = null!;
    private SceneKQ SKQ = null!;
    private MainMenu MMM = null!;

    public override void Start()
    {
        Nut = GameObject.Require<UiImage>();
        SKQ = Find<SceneKQ>("KQ_BG");
        MMM = Find<MainMenu>("MainMenuController");
        Nut.Color = Color.White;
    }

    public void OnPointerDown(PointerEvent e) => Nut.Color = SceneKQ.Pressed;
    public void OnPointerUp(PointerEvent e) => Nut.Color = Color.White;

    public override void OnApplicationQuit() => Store.WriteInt(SaveKeys.DiemCao, SKQ.diemcao);

    public void OnPointerClick(PointerEvent e)
    {
        Store.WriteInt(SaveKeys.DiemCao, SKQ.diemcao);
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

/// <summary>On to the next level, offered after a level 1 or 2 result with stars outside Spectator Mode.</summary>
public sealed class NextSong : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private MainMenu MMM = null!;
    private SceneKQ SKQ = null!;
    private UiImage Nut = null!;

    public override void Start()
    {
        MMM = Find<MainMenu>("MainMenuController");
        SKQ = Find<SceneKQ>("KQ_BG");
        Nut = GameObject.Require<UiImage>();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (SKQ.HasStars) Nut.Color = SceneKQ.Pressed;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (SKQ.HasStars) Nut.Color = Color.White;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (SKQ.Level > 2 || !SKQ.HasStars) return;
        SKQ.Level++;
        Store.WriteInt(SaveKeys.Level2, SKQ.Level);
        Store.WriteInt(SaveKeys.DiemCao, SKQ.diemcao);
        Store.Flush();
        MMM.StartGame();
    }
}
