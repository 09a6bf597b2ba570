using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>A panel of the menu that opens over everything (its root is shown at scale 1, hidden at scale 0).</summary>
public abstract class MenuPanel : Behaviour
{
    public bool IsOpen => Transform.LocalScale != Vector3.Zero;

    public override void Start() => Transform.LocalScale = Vector3.Zero;

    public virtual void Open() => Transform.LocalScale = Vector3.One;
    public virtual void Close() => Transform.LocalScale = Vector3.Zero;

    /// <summary>What Escape (or a controller's B) does while the panel is open: closes it, as its close button does.</summary>
    public virtual void Escape() => Close();

    /// <summary>While true the panel takes a controller's B as a key of its own (one to bind), not as Escape.</summary>
    public virtual bool TakesControllerB => false;
}

/// <summary>A button that opens or closes a menu panel.</summary>
public sealed class PanelButton : Behaviour, IPointerClickHandler
{
    public MenuPanel Panel = null!;
    public bool Opens = true;

    public void OnPointerClick(PointerEvent e)
    {
        if (Opens) Panel.Open();
        else Panel.Close();
    }
}

/// <summary>"Quit?" with yes and no: Enter (or A) or yes quits the game, Escape (or B) or no closes the question.</summary>
public sealed class QuitPrompt : MenuPanel
{
    public override void Update()
    {
        if (IsOpen && MenuKeys.Pressed(Input, MenuKeys.Choose)) World.Quit();
    }
}

/// <summary>The prompt's yes button.</summary>
public sealed class QuitYes : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEvent e) => World.Quit();
}

/// <summary>
/// Escape in the title and the menu (or a controller's B), decided in one place so one press does one thing: it
/// answers no to "Quit?", else closes the topmost open panel (the options panel by tapping its close button,
/// which saves), else asks "Quit?".
/// </summary>
public sealed class MenuEscape : Behaviour
{
    public QuitPrompt Prompt = null!;
    /// <summary>Panels over the options panel, topmost first.</summary>
    public MenuPanel[] Panels = [];
    /// <summary>The options panel and its close button, in the menu.</summary>
    public GameObject? OptionsClose;
    public Transform? Options;

    public override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) && !(Input.GetKeyDown(Key.PadB) && !PanelTakesB())) return;
        if (Prompt.IsOpen)
        {
            Prompt.Close();
            return;
        }
        foreach (var panel in Panels)
        {
            if (!panel.IsOpen) continue;
            panel.Escape();
            return;
        }
        if (Options is { } options && options.LocalScale != Vector3.Zero) World.TapCentre(OptionsClose!);
        else Prompt.Open();
    }

    private bool PanelTakesB()
    {
        foreach (var panel in Panels)
            if (panel.IsOpen && panel.TakesControllerB) return true;
        return false;
    }
}
