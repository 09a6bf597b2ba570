using Rokabi.Engine;

namespace Rokabi.Game.Shell;

/// <summary>What differs between the four lanes; the receptors and lane buttons are written once over this table.</summary>
public sealed record LaneInfo(
    int Index,
    string OpponentTag,
    string PlayerTag,
    string OpponentReceptor,
    string PlayerReceptor,
    string Button,
    int Code,
    float ColumnX,
    Color PanelColor);

public static class LaneTable
{
    public const int Left = 0, Down = 1, Up = 2, Right = 3;

    /// <summary>Left, down, up, right; the codes are the pose codes of a hit (left 1, right 2, up 3, down 4).</summary>
    public static readonly LaneInfo[] All =
    [
        new(Left, "Arrow_Left_1", "Arrow_Left_2", "Arrow_L", "Arrow_Lr", "Key_Left", 1, -2.2596f, new(1, 0, 0.9f)),
        new(Down, "Arrow_Down_1", "Arrow_Down_2", "Arrow_D", "Arrow_Dr", "Key_Down", 4, -0.7596002f, new(0, 1, 0.2f)),
        new(Up, "Arrow_Up_1", "Arrow_Up_2", "Arrow_U", "Arrow_Ur", "Key_Up", 3, 0.7403998f, new(0.1f, 0, 1)),
        new(Right, "Arrow_Right_1", "Arrow_Right_2", "Arrow_R", "Arrow_Rr", "Key_Right", 2, 2.2f, new(1, 0.9f, 0)),
    ];

    /// <summary>Miss pose of either side; 7 and 8 are the player's defeat poses, which no hit or miss replaces.</summary>
    public const int MissCode = 5, DyingCode = 7, FinalCode = 8;

    public static bool IsDefeatPose(int code) => code is DyingCode or FinalCode;

    /// <summary>The lane's lit look among a receptor's four: blue left, green down, purple up, red right.</summary>
    public static Sprite LitSprite(int lane, Sprite blue, Sprite green, Sprite purple, Sprite red) =>
        lane switch { Left => blue, Down => green, Up => purple, _ => red };
}
