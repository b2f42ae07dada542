/*
 * Flattens the scene hierarchy into a list of rectangles with inherited opacity and input flags,
 * and answers pointer and ancestry queries. Collect recurses through Visit, which resolves an
 * object's rectangle, records its node, then runs its layout before the children are visited,
 * because their rectangles may depend on it. ScreenRectOf takes the same steps for one object,
 * climbing to a root or canvas and working back down. No state is kept here, and Hit relies on the
 * order in which Collect filled the list.
 */
using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Walks the shown interface: canvases in sort order, each depth first in child order, which is
/// the drawing order (later on top); the pointer goes to the same list read backwards.
/// </summary>
internal static class UiTree
{
    public static List<UiNode> Collect(GameEngine engine)
    {
        var nodes = new List<UiNode>();
        float scale = UiCanvas.ScaleFor(engine.Display);
        ScreenRect window = UiCanvas.WindowRect(engine.Display);
        foreach (UiCanvas canvas in engine.UiEvents.RootCanvases())
        {
            // The starting node is never added to the list. It only supplies neutral values, so a
            // group on the canvas itself is applied once, inside Visit.
            Visit(canvas.Object, window, new UiNode(canvas.Object, window, 1f, true, true), scale, nodes);
        }
        return nodes;
    }

    private static void Visit(SceneObject obj, ScreenRect parentRect, UiNode parent, float scale, List<UiNode> nodes)
    {
        // Returning before the children are reached drops the whole subtree.
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
        {
            return;
        }
        ScreenRect rect = OwnRect(obj, parentRect, scale);
        UiControlGroup? group = obj.GetComponent<UiControlGroup>();
        // Opacity multiplies down the tree, so 0.5 inside 0.5 gives 0.25, while a flag turned off
        // by an ancestor cannot be turned on again below it. A disabled group passes its parent's
        // values through.
        UiNode node = group is { IsActiveAndEnabled: true }
            ? new UiNode(obj, rect, parent.Alpha * group.Alpha, parent.Interactable && group.Interactable, parent.BlocksInput && group.BlocksInput)
            : parent with { Object = obj, Rect = rect };
        nodes.Add(node);
        ArrangeChildren(obj, rect, scale);
        // Iterates over a copy, so layout code that changes the child list during the walk cannot
        // break the enumeration.
        foreach (Transform child in obj.Transform.Children.ToArray())
        {
            Visit(child.Object, rect, node, scale, nodes);
        }
    }

    /// <summary>An object's rectangle in window pixels, worked out from its parents (and their layouts) as drawing does.</summary>
    public static ScreenRect ScreenRectOf(SceneObject obj)
    {
        Display display = obj.Engine.Display;
        float scale = UiCanvas.ScaleFor(display);
        Transform? parent = obj.Transform.Parent;
        // A canvas ends the climb even when nested, since its rectangle is the window whatever its
        // parent's is.
        if (parent is null || obj.GetComponent<UiCanvas>() is not null)
        {
            return OwnRect(obj, UiCanvas.WindowRect(display), scale);
        }
        ScreenRect parentRect = ScreenRectOf(parent.Object);
        ArrangeChildren(parent.Object, parentRect, scale);
        return OwnRect(obj, parentRect, scale);
    }

    private static ScreenRect OwnRect(SceneObject obj, ScreenRect parentRect, float scale)
    {
        if (obj.GetComponent<UiCanvas>() is not null)
        {
            return UiCanvas.WindowRect(obj.Engine.Display);
        }
        UiRect? own = obj.GetComponent<UiRect>();
        return own is null ? parentRect : own.Place(parentRect, scale);
    }

    private static void ArrangeChildren(SceneObject obj, ScreenRect rect, float scale)
    {
        UiLayoutGroup? layout = obj.GetComponent<UiLayoutGroup>();
        if (layout is { IsActiveAndEnabled: true })
        {
            // Layouts work in unscaled units: at scale 2, a rectangle of 400 by 200 is passed as
            // 200 by 100.
            obj.Engine.Guard(layout, nameof(UiLayoutGroup.Arrange), () => layout.Arrange(new Vector2(rect.Width, rect.Height) / scale));
        }
    }

    /// <summary>The topmost node under the point that catches the pointer.</summary>
    public static UiNode? Hit(List<UiNode> nodes, Vector2 point)
    {
        // Nodes that fail a test are passed over, so the pointer can reach what lies beneath them.
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            UiNode node = nodes[i];
            if (node.BlocksInput && node.Rect.Contains(point) && node.CatchesPointer)
            {
                return node;
            }
        }
        return null;
    }

    public static bool IsPointerHandler(Behaviour component) =>
        component is IPointerEnterHandler or IPointerExitHandler or IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IPointerDragHandler;

    public static string PathOf(SceneObject obj) =>
        obj.Transform.Parent is null ? obj.Name : PathOf(obj.Transform.Parent.Object) + "/" + obj.Name;

    public static bool HasCanvasAbove(SceneObject obj)
    {
        // Starts at the parent, so the object's own canvas does not count.
        for (Transform? t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<UiCanvas>() is { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }

    public static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        // Starts at the object itself, which therefore counts as within itself.
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.Object == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
