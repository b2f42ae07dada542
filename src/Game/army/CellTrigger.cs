using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The pointer side of a board cell: a press on the cell, or the pointer coming over it while the
/// left button is held, acts on the cell, so dragging across cells paints (or clears) a row.
/// </summary>
public sealed class CellTrigger : Behaviour, IPointerDownHandler, IPointerEnterHandler
{
    public UICell? Cell;

    public void OnPointerDown(PointerEvent pointer)
    {
        if (pointer.Button == MouseButton.Left)
        {
            Cell?.ToggleGridCell();
        }
    }

    public void OnPointerEnter(PointerEvent pointer)
    {
        if (pointer.LeftHeld)
        {
            Cell?.ToggleGridCell();
        }
    }
}
