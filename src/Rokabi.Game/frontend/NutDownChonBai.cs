/*
 * Passes a click to the up arrow's StepDown, which changes the level and plays the sound, and
 * handles only its own picture here: orange while pressed, white on release. Start has to find
 * both objects before a pointer event arrives.
 */
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>Song-down arrow; the up arrow owns the choice and the sounds.</summary>
public sealed class NutDownChonBai : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private NutUpChonBai NUC = null!;
    private UiImage MuiTen = null!;

    public override void Start()
    {
        NUC = Find<NutUpChonBai>("ChonBaiUp");
        MuiTen = Find<UiImage>("ChonBaiDown");
        MuiTen.Color = Color.White;
    }

    public void OnPointerClick(PointerEvent e) => NUC.StepDown();
    public void OnPointerDown(PointerEvent e) => MuiTen.Color = Tints.PressedOrange;
    public void OnPointerUp(PointerEvent e) => MuiTen.Color = Color.White;
}
