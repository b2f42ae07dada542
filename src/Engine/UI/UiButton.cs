namespace Battlegrid.Engine;

/// <summary>
/// A button: a left click on it (press and release over it) runs its click bindings in order and
/// then raises Clicked. A button that is not interactable ignores clicks and shows its disabled tint.
/// </summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    public event Action? Clicked;

    /// <summary>Actions run in order on every click; one that throws is logged and the rest still run.</summary>
    public List<Action> Bindings { get; } = new();

    /// <summary>The text of the button's label (its first text, here or below), without colour tags.</summary>
    public string? Label => Object.GetComponentInChildren<UiText>()?.PlainText;

    public void OnPointerClick(PointerEvent pointer)
    {
        if (pointer.Button == MouseButton.Left)
        {
            Click();
        }
    }

    /// <summary>Clicks the button as the player would; false when it is not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable)
        {
            return false;
        }
        foreach (Action binding in Bindings.ToArray())
        {
            Engine.Guard(this, "click binding", binding);
        }
        foreach (Delegate handler in Clicked?.GetInvocationList() ?? [])
        {
            Engine.Guard(this, nameof(Clicked), (Action)handler);
        }
        return true;
    }
}
