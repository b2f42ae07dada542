namespace Battlegrid.Engine;

/// <summary>A button went down over this object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent pointer);
}
