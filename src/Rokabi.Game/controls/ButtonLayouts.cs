using System.Numerics;

namespace Rokabi.Game.Controls;

/// <summary>Where a lane button sits: position, scale on both axes and rectangle size, in its parent's units.</summary>
public readonly record struct ButtonPlacement(Vector3 Position, float Scale, Vector2 Size);

/// <summary>
/// The four button layouts: 1 a compact cluster, 2 a high row, 3 a low row, 4 four tall panels. Rows and
/// panels have a normal and a wide (aspect class 2) variant.
/// </summary>
public static class ButtonLayouts
{
    private readonly record struct Row(float Y, float Scale, Vector2 Size, float[] X);

    private static readonly Row Cluster = new(-0.5f, 1.5f, new(1, 1), [-1.4f, 0.21f, 0.2f, 1.8f]);
    private static readonly Row RowNormal = new(0, 1.5f, new(1, 1), [-4.255f, -2.349f, -0.39f, 1.45f]);
    private static readonly Row RowWide = new(0, 1.5f, new(1, 1), [-4.1f, -2.04f, 0.08f, 2.24f]);
    private static readonly Row PanelsNormal = new(3.58f, 1.4f, new(3.3f, 6.3f), [-13.224f, -8.598f, -3.973f, 0.656f]);
    private static readonly Row PanelsWide = new(3.5f, 1.4f, new(3.5f, 6.2f), [-13.64f, -8.735f, -3.831f, 1.073f]);

    /// <summary>The up button of layout 1 sits above the down button.</summary>
    public const float ClusterUpY = 1.15f;

    /// <summary>The placement of a lane (0 left, 1 down, 2 up, 3 right), or null for a layout outside 1..4.</summary>
    public static ButtonPlacement? For(int layout, bool wide, int lane)
    {
        Row? row = layout switch
        {
            1 => Cluster,
            2 or 3 => (wide ? RowWide : RowNormal) with { Y = layout == 2 ? 6.5f : -1.1f },
            4 => wide ? PanelsWide : PanelsNormal,
            _ => null,
        };
        if (row is not { } r) return null;
        float y = layout == 1 && lane == 2 ? ClusterUpY : r.Y;
        return new ButtonPlacement(new Vector3(r.X[lane], y, 0), r.Scale, r.Size);
    }
}
