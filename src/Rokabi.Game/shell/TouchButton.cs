using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// A touchable image on its own object: white at rest, tinted while pressed, white again when the finger
/// lifts; a click does the button's work.
/// </summary>
public abstract class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiImage Nut = null!;

    /// <summary>The tint while pressed; the in-match controls' blue unless the button has its own.</summary>
    protected virtual Color PressedTint => Tints.PressedBlue;

    public override void Start()
    {
        Nut = GameObject.Require<UiImage>();
        Nut.Color = Color.White;
    }

    public void OnPointerDown(PointerEvent e) => Nut.Color = PressedTint;
    public void OnPointerUp(PointerEvent e) => Nut.Color = Color.White;
    public abstract void OnPointerClick(PointerEvent e);
}
