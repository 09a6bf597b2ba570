using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Overlays;

/// <summary>
/// A touchable image of the in-match controls: white at rest, blue while pressed; a click does the
/// button's work.
/// </summary>
public abstract class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{

    public UiImage Nut = null!;

    public override void Start()
    {
        Nut = GameObject.Require<UiImage>();
        Nut.Color = Color.White;
    }

    public void OnPointerDown(PointerEvent e) => Nut.Color = Tints.PressedBlue;
    public void OnPointerUp(PointerEvent e) => Nut.Color = Color.White;
    public abstract void OnPointerClick(PointerEvent e);
}
