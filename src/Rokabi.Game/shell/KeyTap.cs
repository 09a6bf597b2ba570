using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// Desktop keys that stand for the on-screen control this sits on: pressing one taps the control's centre,
/// so the key does exactly what a tap there does, and nothing while the control is hidden or covered.
/// </summary>
public sealed class KeyTap : Behaviour
{
    public Key[] Keys = [];

    public override void Update()
    {
        if (MenuKeys.Pressed(Input, Keys)) World.TapCentre(GameObject);
    }
}
