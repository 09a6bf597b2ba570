using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Overlays;

/// <summary>
/// The pause button on "Pausebutt": owns the paused state. Pausing stops the game's time and pauses the
/// song; <see cref="ChoiTiep"/> undoes both. Escape, or a controller's Start, presses the button, or resumes
/// when paused; a controller's B also resumes, as it closes any panel (in play it is a lane button).
/// </summary>
public sealed class NutPause : Behaviour, IPointerClickHandler
{
    public UiImage Nut = null!;
    public bool on_pause;
    public ControlLight CT_L = null!;
    public Transform CV_PAUSE = null!;
    public Sprite Pause = null!;

    private static readonly Vector3 PanelShown = new(1, 1, 0);
    private static readonly Key[] PauseKeys = [Key.Escape, Key.PadStart];

    public override void Start()
    {
        on_pause = false;
        CT_L = Find<ControlLight>("Light");
        Nut = GameObject.Require<UiImage>();
        Nut.Sprite = Pause;
        Nut.Color = Color.White;
        CV_PAUSE = Find("CV_Menu").Transform;
        CV_PAUSE.LocalScale = Vector3.Zero;
    }

    public override void Update()
    {
        bool toggle = MenuKeys.Pressed(Input, PauseKeys);
        if (on_pause && (toggle || Input.GetKeyDown(Key.PadB))) ChoiTiep();
        else if (toggle) PauseGame();
    }

    public void OnPointerClick(PointerEvent e) => PauseGame();

    private void PauseGame()
    {
        if (on_pause) return;
        if (CT_L.BatDauGame && CT_L.Level is >= 1 and <= 3) CT_L.Audio_Sorvanta_1.Pause();
        if (CT_L.BatDauGame) CT_L.AudioMusic.Pause();
        Time.TimeScale = 0;
        on_pause = true;
        CV_PAUSE.LocalScale = PanelShown;
        Nut.Color = Tints.PressedBlue;
    }

    /// <summary>Resumes time and, unless the player has been defeated, the song.</summary>
    public void ChoiTiep()
    {
        if (!on_pause) return;
        bool songRuns = CT_L.BatDauGame && !CT_L.VS_Chet_1;
        if (songRuns && CT_L.Level is >= 1 and <= 3) CT_L.Audio_Sorvanta_1.UnPause();
        if (songRuns) CT_L.AudioMusic.UnPause();
        Time.TimeScale = 1;
        on_pause = false;
        CV_PAUSE.LocalScale = Vector3.Zero;
        Nut.Color = Color.White;
    }
}
