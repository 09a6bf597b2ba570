using Rokabi.Engine;

namespace Rokabi.Game.Overlays;

/// <summary>
/// A touchable image of the in-match controls: white at rest, blue while pressed; a click does the
/// button's work.
/// </summary>
public abstract class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public static readonly Color PressedColor = new(0, 0.5f, 1, 1);

    public UiImage Nut = null!;

    public override void Start()
    {
        Nut = GameObject.Require<UiImage>();
        Nut.Color = Color.White;
    }

    public void OnPointerDown(PointerEvent e) => Nut.Color = PressedColor;
    public void OnPointerUp(PointerEvent e) => Nut.Color = Color.White;
    public abstract void OnPointerClick(PointerEvent e);
}
