namespace Battlegrid.Engine.Tests.UI;

/// <summary>A game-side component that writes down every pointer event it gets, as "event name" with "held" when the left button is down.</summary>
internal sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Lines { get; set; } = new();

    public void OnPointerEnter(PointerEvent pointer) => Write("enter", pointer);

    public void OnPointerExit(PointerEvent pointer) => Write("exit", pointer);

    public void OnPointerDown(PointerEvent pointer) => Write("down", pointer);

    public void OnPointerUp(PointerEvent pointer) => Write("up", pointer);

    public void OnPointerClick(PointerEvent pointer) => Write("click", pointer);

    private void Write(string what, PointerEvent pointer) => Lines.Add($"{what} {Name}{(pointer.LeftHeld ? " held" : "")}");
}
