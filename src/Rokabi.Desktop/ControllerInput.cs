using System.Text;
using Raylib_cs;
using Rokabi.Engine;
using Rokabi.Engine.Platform;

namespace Rokabi.Desktop;

/// <summary>What the host reads of the controllers each frame: raylib's gamepad state, or a test's stand-in.</summary>
internal interface IGamepads
{
    bool IsAvailable(int pad);
    string Name(int pad);
    bool IsDown(int pad, GamepadButton button);
    float Axis(int pad, GamepadAxis axis);
}

internal sealed class RaylibGamepads : IGamepads
{
    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);
    public string Name(int pad) => Raylib.GetGamepadName_(pad) ?? "";
    public bool IsDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
    public float Axis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}

/// <summary>
/// Turns the controllers' state, polled once a frame, into the engine's controller buttons: each change of a
/// button is queued as that controller's press or release. The left stick past half way is the d-pad
/// direction it points to, until it comes back within <see cref="StickRelease"/> (so a stick resting near
/// half way does not chatter); stick and d-pad of one controller are one button. A controller that appears or
/// goes is logged, and the buttons it held are released.
/// </summary>
internal sealed class ControllerInput(IGamepads pads, ILog log)
{
    public const float StickPress = 0.5f, StickRelease = 0.35f;
    /// <summary>The mappings file a player may put in the data directory, and the most of it that is read.</summary>
    public const string MappingsFile = "gamecontrollerdb.txt";
    public const int MaxMappingBytes = 4 << 20;

    private static readonly (GamepadButton Raylib, Key Engine)[] Buttons =
    [
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX), (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.MiddleRight, Key.PadStart), (GamepadButton.MiddleLeft, Key.PadBack),
        (GamepadButton.LeftTrigger1, Key.PadLB), (GamepadButton.RightTrigger1, Key.PadRB),
    ];

    /// <summary>The stick directions, in the order of the d-pad's entries in <see cref="Buttons"/> (left, down, up, right).</summary>
    private const int Directions = 4;

    private readonly bool[] _connected = new bool[InputState.MaxPads];
    private readonly bool[] _held = new bool[InputState.MaxPads * Buttons.Length];
    private readonly bool[] _stick = new bool[InputState.MaxPads * Directions];

    /// <summary>Queues every change since the last frame.</summary>
    public void Read(InputState input)
    {
        for (int pad = 0; pad < InputState.MaxPads; pad++)
        {
            bool available = pads.IsAvailable(pad);
            if (available != _connected[pad])
            {
                _connected[pad] = available;
                if (available) log.Write($"controller {pad} connected: {pads.Name(pad)}");
                else log.Write($"controller {pad} disconnected");
            }
            if (available) ReadStick(pad);
            else Array.Clear(_stick, pad * Directions, Directions);
            for (int b = 0; b < Buttons.Length; b++)
            {
                bool down = available && (pads.IsDown(pad, Buttons[b].Raylib) || (b < Directions && _stick[pad * Directions + b]));
                ref bool held = ref _held[pad * Buttons.Length + b];
                if (down == held) continue;
                held = down;
                input.QueuePadButton(pad, Buttons[b].Engine, down);
            }
        }
    }

    private void ReadStick(int pad)
    {
        float x = pads.Axis(pad, GamepadAxis.LeftX), y = pads.Axis(pad, GamepadAxis.LeftY);
        int at = pad * Directions;
        // Raylib's axes: x grows to the right, y downwards.
        Hysteresis(ref _stick[at], -x);
        Hysteresis(ref _stick[at + 1], y);
        Hysteresis(ref _stick[at + 2], -y);
        Hysteresis(ref _stick[at + 3], x);
    }

    private static void Hysteresis(ref bool on, float toward)
    {
        if (!on && toward > StickPress) on = true;
        else if (on && toward < StickRelease) on = false;
    }

    /// <summary>
    /// Adds the player's own controller mappings (SDL's text format, one controller a line) from
    /// <see cref="MappingsFile"/> in the data directory, when one is there: a regular file of at most
    /// <see cref="MaxMappingBytes"/>. Whatever happens is logged; nothing is thrown.
    /// </summary>
    public static void LoadMappings(string dataDir, ILog log, Func<string, int> apply)
    {
        string path = Path.Combine(dataDir, MappingsFile);
        BoundedRead read;
        byte[] bytes;
        try
        {
            read = BoundedFile.TryReadRegular(path, MaxMappingBytes, out bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"{MappingsFile} could not be read: {e.Message}");
            return;
        }
        switch (read)
        {
            case BoundedRead.Missing:
                return;
            case BoundedRead.NotRegular:
                log.Write($"{MappingsFile} is not a regular file: not read");
                return;
            case BoundedRead.TooLarge:
                log.Write($"{MappingsFile} is over {MaxMappingBytes >> 20} MiB: not read");
                return;
        }
        // A NUL would end the text early where raylib reads it.
        string text = Encoding.UTF8.GetString(bytes).Replace('\0', ' ');
        int lines = text.Split('\n').Count(l => l.Length > 0 && char.IsAsciiHexDigit(l[0]));
        bool taken = apply(text) != 0;
        log.Write(taken ? $"controller mappings: {lines} lines from {MappingsFile}" : $"{MappingsFile} was refused by the controller library");
    }
}
