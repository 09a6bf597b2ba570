/*
 * Keeps the chosen level, 1 to 3, in Choose and steps it round in either direction, through its
 * own click or the down arrow's call to StepDown. Both paths play their sound, change Choose and
 * then call ChooseLevel, so that call runs with the new level in place. The selection bar is not
 * moved by the click: FixedUpdate reads Choose each tick.
 */
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>Song-up arrow and owner of the chosen level; it also places the selection bar.</summary>
public sealed class NutUpChonBai : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private const float BarX = -114.4f;

    private Transform ThanhKeo = null!;
    public int Choose = 1;
    public AudioClip? NutLen, NutXuong;
    public AudioSource Nut_audi = null!;
    private ClickZo CZZ = null!;
    private UiImage MuiTen = null!;

    public override void Start()
    {
        Choose = 1;
        Nut_audi = GameObject.Require<AudioSource>();
        MuiTen = GameObject.Require<UiImage>();
        MuiTen.Color = Color.White;
        CZZ = Find<ClickZo>("TextTitle");
        ThanhKeo = Find("ManChon").Transform;
        ThanhKeo.LocalPosition = new Vector3(BarX, -136.73f, 0);
        ThanhKeo.LocalScale = new Vector3(65, 47, 0);
    }

    public override void FixedUpdate()
    {
        // A level outside 1 to 3 gives null and leaves the bar where it stands.
        float? y = Choose switch { 1 => -136f, 2 => -57.4f, 3 => 19.8f, _ => null };
        if (y is { } barY) ThanhKeo.LocalPosition = new Vector3(BarX, barY, 0);
    }

    public void OnPointerClick(PointerEvent e)
    {
        Nut_audi.Clip = NutLen;
        Nut_audi.Play();
        // Steps 1, 2, 3 and back to 1; a value above 3 also returns to 1.
        Choose = Choose >= 3 ? 1 : Choose + 1;
        CZZ.ChooseLevel();
    }

    /// <summary>The down arrow's step: one level down, from level 1 round to 3, with the down sound.</summary>
    public void StepDown()
    {
        Nut_audi.Clip = NutXuong;
        Nut_audi.Play();
        // From 1 the step would give 0, so it wraps to 3.
        Choose = Choose - 1 > 0 ? Choose - 1 : 3;
        CZZ.ChooseLevel();
    }

    public void OnPointerDown(PointerEvent e) => MuiTen.Color = Tints.PressedOrange;
    public void OnPointerUp(PointerEvent e) => MuiTen.Color = Color.White;
}
