using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The battle arena: both teams' grids of cells, the units created on them, the lists of the
/// units still alive, the strength bars and the end of the battle.
/// </summary>
public sealed partial class MatrixGrid : Behaviour
{
    public static MatrixGrid? Instance;

    public List<CellProperties> TeamA = [];
    public List<CellProperties> TeamB = [];

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>A unit of team <paramref name="tag"/> that stood on cell (row, column) has died.</summary>
    public void RemoveElement(int row, int column, string tag)
    {
        List<CellProperties>? list = tag == "TeamA" ? TeamA : tag == "TeamB" ? TeamB : null;
        if (list is null)
        {
            return;
        }
        int at = list.FindIndex(entry => entry.RowIndex == row && entry.ColumnIndex == column);
        if (at >= 0)
        {
            list.RemoveAt(at);
        }
    }
}
