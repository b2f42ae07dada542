namespace Battlegrid.Engine;

/// <summary>The pointer came over this object or one of its children (a held button shows in the event).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent pointer);
}
