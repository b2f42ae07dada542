using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>Places children in rows of a fixed number of columns, every cell the same size, left to right then top to bottom.</summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    public int Columns { get; set; } = 3;

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public override void Arrange(Vector2 areaSize)
    {
        List<UiRect> children = LaidOutChildren();
        if (children.Count == 0)
        {
            return;
        }
        int columns = Math.Max(1, Columns);
        int usedColumns = Math.Min(columns, children.Count);
        int rows = (children.Count + columns - 1) / columns;
        var block = new Vector2(
            usedColumns * CellSize.X + (usedColumns - 1) * Spacing.X,
            rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var free = new Vector2(areaSize.X - Padding.Horizontal - block.X, areaSize.Y - Padding.Vertical - block.Y);
        Vector2 start = new Vector2(Padding.Left, Padding.Top) + free * AlignShare();
        for (int i = 0; i < children.Count; i++)
        {
            var cell = new Vector2(i % columns, i / columns);
            Put(children[i], start + cell * (CellSize + Spacing), CellSize);
        }
    }
}
