namespace Battlegrid.Engine;

/// <summary>
/// Turns the shown interface into the frame's drawing commands: canvases in sort order, each
/// depth first, so children draw over their parents and later siblings over earlier ones.
/// </summary>
public static class UiRenderer
{
    public static DrawList Build(GameEngine engine)
    {
        var list = new DrawList();
        Build(engine, list);
        return list;
    }

    /// <summary>Clears the list and fills it with this frame's interface.</summary>
    public static void Build(GameEngine engine, DrawList list)
    {
        list.Clear();
        float scale = UiCanvas.ScaleFor(engine.Display);
        foreach (UiNode node in UiTree.Collect(engine))
        {
            if (node.Alpha <= 0f)
            {
                continue;
            }
            var paint = new UiPaint(list, node.Rect, scale, node.Alpha, node.Interactable, engine.FontMetrics, engine.Time.UnscaledNow);
            Behaviour[] components = node.Object.Components.ToArray();
            foreach (Behaviour component in components)
            {
                if (component is UiSelectable { IsActiveAndEnabled: true } control)
                {
                    control.ApplyTint(node.Interactable);
                }
            }
            foreach (Behaviour component in components)
            {
                if (component is IUiDrawn drawn && component.IsActiveAndEnabled)
                {
                    engine.Guard(component, nameof(IUiDrawn.Draw), () => drawn.Draw(paint));
                }
            }
        }
    }
}
