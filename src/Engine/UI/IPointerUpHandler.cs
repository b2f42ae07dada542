namespace Battlegrid.Engine;

/// <summary>A button that went down over this object came up, wherever the pointer is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent pointer);
}
