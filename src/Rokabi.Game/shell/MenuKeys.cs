using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>
/// The keys each menu action answers to: the keyboard's, then the controller button that stands for it (the
/// host turns the stick into the d-pad). One home, so every screen takes a controller alike.
/// </summary>
public static class MenuKeys
{
    public static readonly Key[] Up = [Key.Up, Key.PadUp], Down = [Key.Down, Key.PadDown],
        Left = [Key.Left, Key.PadLeft], Right = [Key.Right, Key.PadRight];
    /// <summary>Chooses: Enter, or the controller's A.</summary>
    public static readonly Key[] Choose = [Key.Enter, Key.PadA];
    /// <summary>Chooses where Space does too (the title's prompt, the start button, the dialogue).</summary>
    public static readonly Key[] ChooseOrSpace = [Key.Enter, Key.Space, Key.PadA];
    /// <summary>Goes back or closes: Escape, or B.</summary>
    public static readonly Key[] Back = [Key.Escape, Key.PadB];
    /// <summary>Retries the level where a retry button is shown: R, or Back (Select).</summary>
    public static readonly Key[] Retry = [Key.R, Key.PadBack];

    /// <summary>Whether any of <paramref name="keys"/> went down this frame.</summary>
    public static bool Pressed(InputState input, Key[] keys)
    {
        foreach (var key in keys)
            if (input.GetKeyDown(key)) return true;
        return false;
    }
}
