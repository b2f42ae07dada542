using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Places children in rows of a fixed number of columns, every cell the same size, left to right
/// then top to bottom. With ShrinkToFit, cells that would run out of the area are made narrower or
/// lower (each direction on its own) so the whole grid fits; where there is room they keep CellSize.
/// </summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    public int Columns { get; set; } = 3;

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    /// <summary>Cells too big for the area together are made smaller until the grid fits, spacing kept.</summary>
    public bool ShrinkToFit { get; set; }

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
        Vector2 cell = CellSize;
        if (ShrinkToFit)
        {
            float fitWidth = (areaSize.X - Padding.Horizontal - (usedColumns - 1) * Spacing.X) / usedColumns;
            float fitHeight = (areaSize.Y - Padding.Vertical - (rows - 1) * Spacing.Y) / rows;
            cell = new Vector2(Math.Clamp(fitWidth, 0f, CellSize.X), Math.Clamp(fitHeight, 0f, CellSize.Y));
        }
        var block = new Vector2(
            usedColumns * cell.X + (usedColumns - 1) * Spacing.X,
            rows * cell.Y + (rows - 1) * Spacing.Y);
        var free = new Vector2(areaSize.X - Padding.Horizontal - block.X, areaSize.Y - Padding.Vertical - block.Y);
        Vector2 start = new Vector2(Padding.Left, Padding.Top) + free * AlignShare();
        for (int i = 0; i < children.Count; i++)
        {
            var at = new Vector2(i % columns, i / columns);
            Put(children[i], start + at * (cell + Spacing), cell);
        }
    }
}
