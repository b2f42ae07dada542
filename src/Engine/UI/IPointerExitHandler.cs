namespace Battlegrid.Engine;

/// <summary>The pointer left this object and its children, or the object stopped being shown.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent pointer);
}
