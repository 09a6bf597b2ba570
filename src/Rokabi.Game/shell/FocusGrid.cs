using System.Numerics;
using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// Buttons a panel lays out in rows, chosen without a pointer: while the panel (this object) is shown, the
/// arrow keys or the d-pad move a highlight over them (the highlighted button drawn larger) and Enter or A
/// taps the highlighted one, so it does exactly what a tap there does. Each time the panel shows, the first
/// button is highlighted.
/// </summary>
public sealed class FocusGrid : Behaviour
{
    public const float FocusScale = 1.12f;
    public Transform[] Buttons = [];
    /// <summary>How much larger the highlighted button is drawn, each way (wide rows grow less across, to stay in their frame).</summary>
    public Vector3 Grow = new(FocusScale, FocusScale, 1);
    public int Columns = 2;
    public int Selected { get; private set; }
    private bool _shown;
    private Vector3[] _rest = [];

    public override void Start()
    {
        _rest = new Vector3[Buttons.Length];
        for (int i = 0; i < Buttons.Length; i++) _rest[i] = Buttons[i].LocalScale;
    }

    public override void Update()
    {
        bool shown = Transform.LocalScale != Vector3.Zero;
        if (shown != _shown)
        {
            _shown = shown;
            Highlight(shown ? 0 : -1);
        }
        if (!shown) return;
        if (MenuKeys.Pressed(Input, MenuKeys.Choose))
        {
            World.TapCentre(Buttons[Selected].GameObject);
            return;
        }
        int at = Selected;
        if (MenuKeys.Pressed(Input, MenuKeys.Left) && at % Columns > 0) at--;
        if (MenuKeys.Pressed(Input, MenuKeys.Right) && at % Columns < Columns - 1 && at + 1 < Buttons.Length) at++;
        if (MenuKeys.Pressed(Input, MenuKeys.Up) && at >= Columns) at -= Columns;
        if (MenuKeys.Pressed(Input, MenuKeys.Down) && at + Columns < Buttons.Length) at += Columns;
        if (at != Selected) Highlight(at);
    }

    /// <summary>Highlights one button (-1: none) and shows the others at rest.</summary>
    private void Highlight(int index)
    {
        Selected = Math.Max(0, index);
        for (int i = 0; i < Buttons.Length; i++) Buttons[i].LocalScale = i == index ? _rest[i] * Grow : _rest[i];
    }
}
