namespace Battlegrid.Engine;

/// <summary>The pointer moved while a button that went down over this object is held.</summary>
public interface IPointerDragHandler
{
    void OnPointerDrag(PointerEvent pointer);
}
