namespace Battlegrid.Engine;

/// <summary>
/// The common part of buttons, sliders, drop-downs and text inputs: whether they can be used, their
/// hover and pressed state, and the tint of their target graphic for each state.
/// </summary>
public abstract class UiSelectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted for the state; the first graphic of this object when not set.</summary>
    public UiGraphic? Target { get; set; }

    public Color NormalTint { get; set; } = new(235, 235, 235);

    public Color HoverTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(185, 185, 185);

    /// <summary>Greyed and faded, so a disabled control reads as such.</summary>
    public Color DisabledTint { get; set; } = new(130, 130, 130, 170);

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and not under a control group that turns interaction off.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiControlGroup.AllowsInteraction(Object);

    /// <summary>The tint for the present state; groupAllows is what the control groups above say.</summary>
    public Color CurrentTint(bool groupAllows)
    {
        if (!Interactable || !groupAllows)
        {
            return DisabledTint;
        }
        if (IsPressed && IsHovered)
        {
            return PressedTint;
        }
        return IsHovered ? HoverTint : NormalTint;
    }

    internal void ApplyTint(bool groupAllows)
    {
        UiGraphic? graphic = Target ?? GetComponent<UiGraphic>();
        if (graphic is not null)
        {
            graphic.Tint = CurrentTint(groupAllows);
        }
    }

    public virtual void OnPointerEnter(PointerEvent pointer) => IsHovered = true;

    public virtual void OnPointerExit(PointerEvent pointer) => IsHovered = false;

    public virtual void OnPointerDown(PointerEvent pointer)
    {
        if (pointer.Button == MouseButton.Left && IsInteractable)
        {
            IsPressed = true;
        }
    }

    public virtual void OnPointerUp(PointerEvent pointer)
    {
        if (pointer.Button == MouseButton.Left)
        {
            IsPressed = false;
        }
    }

    protected internal override void OnDeactivated()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
