/*
 * Moves on from the results by raising the shared SceneKQ level, storing it with the high score
 * and only then asking MainMenu to start the game.
 */
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Results;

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
        if (SKQ.HasStars) Nut.Color = Tints.PressedBlue;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (SKQ.HasStars) Nut.Color = Color.White;
    }

    public void OnPointerClick(PointerEvent e)
    {
        // Level 3 has no successor, so the stored level cannot pass 3 here: level 2 with stars
        // stores 3, while level 3 returns before anything is written.
        if (SKQ.Level > 2 || !SKQ.HasStars) return;
        SKQ.Level++;
        Store.WriteInt(SaveKeys.Level2, SKQ.Level);
        Store.WriteInt(SaveKeys.DiemCao, SKQ.diemcao);
        Store.Flush();
        MMM.StartGame();
    }
}
