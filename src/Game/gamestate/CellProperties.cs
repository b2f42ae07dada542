using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// One placed unit: the board cell it stands on and what it is. The board, the game state and the
/// battle share these records by reference.
/// </summary>
public sealed class CellProperties
{
    public int RowIndex;
    public int ColumnIndex;
    public Sprite? ObjIcon;
    public int ObjPrice;
    public int xpAmount;
    public Template? ObjToSpawn;
}
