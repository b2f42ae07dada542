namespace Battlegrid.Engine;

/// <summary>The catcher behind an open drop-down list: a press on it (outside the list) closes the list.</summary>
internal sealed class UiDropdownCloser : Behaviour, IPointerDownHandler
{
    public UiDropdown? Owner { get; set; }

    public void OnPointerDown(PointerEvent pointer) => Owner?.Close();
}
