namespace Battlegrid.Engine;

/// <summary>A button went down and came up over this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent pointer);
}
