namespace Battlegrid.Engine;

/// <summary>One shown interface object of a frame: its rectangle and what its control groups say.</summary>
internal sealed record UiNode(SceneObject Object, ScreenRect Rect, float Alpha, bool Interactable, bool BlocksInput)
{
    /// <summary>
    /// Whether the pointer stops here: an enabled graphic that is a raycast target, or, on an
    /// object without graphics, a component that handles pointer events.
    /// </summary>
    public bool CatchesPointer
    {
        get
        {
            bool anyGraphic = false;
            foreach (Behaviour component in Object.Components)
            {
                if (!component.IsActiveAndEnabled)
                {
                    continue;
                }
                if (component is UiGraphic graphic)
                {
                    if (graphic.RaycastTarget)
                    {
                        return true;
                    }
                    anyGraphic = true;
                }
            }
            return !anyGraphic && Object.Components.Any(c => c.IsActiveAndEnabled && UiTree.IsPointerHandler(c));
        }
    }
}
