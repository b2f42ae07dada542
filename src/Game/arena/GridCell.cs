using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>One cell of an arena grid: its row and column, and the unit it creates.</summary>
public sealed class GridCell : Behaviour
{
    public CellProperties Cell_Grid = new();

    public void CacheMatrix(int x, int y)
    {
        Cell_Grid.RowIndex = x;
        Cell_Grid.ColumnIndex = y;
    }

    /// <summary>Creates the unit on this cell under the team's parent, facing the way the parent faces, tagged by the parent's name.</summary>
    public void SpawnObject(Template? Obj, Transform? Parent)
    {
        if (Obj is null)
        {
            Log.Warning($"Cell ({Cell_Grid.RowIndex}, {Cell_Grid.ColumnIndex}) was given no unit template");
            return;
        }
        SceneObject unit = Engine.Instantiate(Obj, Transform.Position, System.Numerics.Quaternion.Identity);
        if (Parent is not null)
        {
            unit.Transform.SetParent(Parent, keepWorldPose: true);
            unit.Transform.Rotation = Parent.Rotation;
            if (Parent.Object.Name == MatrixGrid.TeamAParentName)
            {
                unit.Tag = MatrixGrid.TeamAName;
            }
            else if (Parent.Object.Name == MatrixGrid.TeamBParentName)
            {
                unit.Tag = MatrixGrid.TeamBName;
            }
        }
        UnitBehaviour? behaviour = unit.GetComponent<UnitBehaviour>();
        if (behaviour is not null)
        {
            behaviour.Row = Cell_Grid.RowIndex;
            behaviour.Column = Cell_Grid.ColumnIndex;
        }
    }
}
