using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Delivers the pointer and the keyboard to the interface of one engine. At the start of every
/// frame it reads the frame's input events in the order they happened, so a press and a release
/// in the same frame still make a click, and sends each pointer event to the topmost shown object
/// under the pointer that catches it, or to the nearest parent that handles that event.
/// </summary>
public sealed class UiEventSystem
{
    private readonly GameEngine engine;
    private readonly List<UiCanvas> canvases = new();
    private readonly bool[] held = new bool[3];
    private readonly Press?[] presses = new Press?[3];
    private List<SceneObject> hoverChain = new();
    private Vector2 pointer;
    private bool pointerKnown;

    private sealed record Press(SceneObject? Down, SceneObject? Up, SceneObject? Click, SceneObject? Drag);

    internal UiEventSystem(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>The topmost object under the pointer that catches it, or null.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>True when the pointer is over the interface, so the 3D view should leave it alone.</summary>
    public bool IsPointerOverUi => Hovered is not null;

    /// <summary>The text input that gets typed characters, if any.</summary>
    public UiTextInput? Focused { get; private set; }

    /// <summary>Canvases without a canvas above them, in drawing order (lowest sort order first, then the order they came up).</summary>
    public IReadOnlyList<UiCanvas> RootCanvases() =>
        canvases.Where(c => c.IsActiveAndEnabled && !UiTree.HasCanvasAbove(c.Object))
            .OrderBy(c => c.SortOrder).ToList();

    internal void AddCanvas(UiCanvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(UiCanvas canvas) => canvases.Remove(canvas);

    /// <summary>Gives the keyboard to a text input, or to nothing.</summary>
    public void SetFocus(UiTextInput? input)
    {
        if (Focused == input)
        {
            return;
        }
        UiTextInput? old = Focused;
        Focused = input;
        if (old is not null && !old.IsDestroyed)
        {
            engine.Guard(old, nameof(UiTextInput.FocusChanged), () => old.FocusChanged(false));
        }
        if (input is not null)
        {
            engine.Guard(input, nameof(UiTextInput.FocusChanged), () => input.FocusChanged(true));
        }
    }

    /// <summary>The topmost object under a point in window pixels that catches the pointer.</summary>
    public SceneObject? HitTest(Vector2 point) => UiTree.Hit(UiTree.Collect(engine), point)?.Object;

    /// <summary>Called by the engine every frame, after the scene starts and before audio and the FrameStarting handlers.</summary>
    internal void ProcessFrame()
    {
        if (Focused is not null && !Focused.IsActiveAndEnabled)
        {
            SetFocus(null);
        }
        if (pointerKnown)
        {
            RefreshHover(Vector2.Zero);
        }
        foreach (InputEvent e in engine.Input.Events.ToArray())
        {
            Handle(e);
        }
    }

    private void Handle(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.MouseMove:
                MoveTo(e.Position);
                break;
            case InputEventKind.MouseDown:
                MoveTo(e.Position);
                ButtonDown(e.Button);
                break;
            case InputEventKind.MouseUp:
                MoveTo(e.Position);
                ButtonUp(e.Button);
                break;
            case InputEventKind.Text when Focused is { IsInteractable: true }:
                UiTextInput typing = Focused;
                engine.Guard(typing, nameof(UiTextInput.TypeCharacter), () => typing.TypeCharacter(e.Character));
                break;
            case InputEventKind.KeyDown when Focused is { IsInteractable: true }:
                UiTextInput keyed = Focused;
                engine.Guard(keyed, nameof(UiTextInput.PressKey), () => keyed.PressKey(e.Key));
                break;
        }
    }

    private void MoveTo(Vector2 position)
    {
        Vector2 delta = pointerKnown ? position - pointer : Vector2.Zero;
        pointer = position;
        pointerKnown = true;
        RefreshHover(delta);
        if (delta == Vector2.Zero)
        {
            return;
        }
        for (int b = 0; b < presses.Length; b++)
        {
            if (presses[b]?.Drag is SceneObject dragged)
            {
                Deliver<IPointerDragHandler>(dragged, Event((MouseButton)b, delta, Hovered), (h, p) => h.OnPointerDrag(p), false);
            }
        }
    }

    private void ButtonDown(MouseButton button)
    {
        held[(int)button] = true;
        (UiNode? hit, Dictionary<SceneObject, UiNode> byObject) = HitNow();
        SceneObject? hitObject = hit?.Object;
        if (button == MouseButton.Left)
        {
            SceneObject? inputObject = Find<UiTextInput>(hitObject, byObject);
            UiTextInput? input = inputObject?.GetComponent<UiTextInput>();
            SetFocus(input is { IsInteractable: true } ? input : null);
        }
        var press = new Press(
            Find<IPointerDownHandler>(hitObject, byObject),
            Find<IPointerUpHandler>(hitObject, byObject),
            Find<IPointerClickHandler>(hitObject, byObject),
            Find<IPointerDragHandler>(hitObject, byObject));
        presses[(int)button] = press;
        if (press.Down is not null)
        {
            Deliver<IPointerDownHandler>(press.Down, Event(button, Vector2.Zero, hitObject), (h, p) => h.OnPointerDown(p), false);
        }
    }

    private void ButtonUp(MouseButton button)
    {
        held[(int)button] = false;
        Press? press = presses[(int)button];
        presses[(int)button] = null;
        if (press is null)
        {
            return;
        }
        (UiNode? hit, Dictionary<SceneObject, UiNode> byObject) = HitNow();
        PointerEvent pointerEvent = Event(button, Vector2.Zero, hit?.Object);
        if (press.Up is not null)
        {
            Deliver<IPointerUpHandler>(press.Up, pointerEvent, (h, p) => h.OnPointerUp(p), false);
        }
        if (press.Click is not null && Find<IPointerClickHandler>(hit?.Object, byObject) == press.Click)
        {
            Deliver<IPointerClickHandler>(press.Click, pointerEvent, (h, p) => h.OnPointerClick(p), false);
        }
    }

    /// <summary>Sends exit to the objects the pointer left (also those no longer shown) and enter to those it came over.</summary>
    private void RefreshHover(Vector2 delta)
    {
        (UiNode? hit, Dictionary<SceneObject, UiNode> byObject) = HitNow();
        Hovered = hit?.Object;
        List<SceneObject> chain = HoverChain(hit?.Object, byObject);
        List<SceneObject> left = hoverChain.Where(o => !chain.Contains(o)).ToList();
        List<SceneObject> entered = chain.Where(o => !hoverChain.Contains(o)).Reverse().ToList();
        hoverChain = chain;
        PointerEvent pointerEvent = Event(HeldButton(), delta, Hovered);
        foreach (SceneObject obj in left)
        {
            Deliver<IPointerExitHandler>(obj, pointerEvent, (h, p) => h.OnPointerExit(p), true);
        }
        foreach (SceneObject obj in entered)
        {
            Deliver<IPointerEnterHandler>(obj, pointerEvent, (h, p) => h.OnPointerEnter(p), false);
        }
    }

    /// <summary>The hit object and its parents that take enter or exit, deepest first, up to the first one interaction is off for.</summary>
    private static List<SceneObject> HoverChain(SceneObject? hit, Dictionary<SceneObject, UiNode> byObject)
    {
        var chain = new List<SceneObject>();
        for (SceneObject? obj = hit; obj is not null && byObject.TryGetValue(obj, out UiNode? node) && node.Interactable; obj = obj.Transform.Parent?.Object)
        {
            if (Handles<IPointerEnterHandler>(obj) || Handles<IPointerExitHandler>(obj))
            {
                chain.Add(obj);
            }
        }
        return chain;
    }

    private (UiNode? Hit, Dictionary<SceneObject, UiNode> ByObject) HitNow()
    {
        List<UiNode> nodes = UiTree.Collect(engine);
        var byObject = new Dictionary<SceneObject, UiNode>(nodes.Count, ReferenceEqualityComparer.Instance);
        foreach (UiNode node in nodes)
        {
            byObject[node.Object] = node;
        }
        return (UiTree.Hit(nodes, pointer), byObject);
    }

    /// <summary>The hit object or its nearest parent with an enabled component of this kind, if interaction is on there.</summary>
    private static SceneObject? Find<T>(SceneObject? hit, Dictionary<SceneObject, UiNode> byObject) where T : class
    {
        for (SceneObject? obj = hit; obj is not null && byObject.TryGetValue(obj, out UiNode? node); obj = obj.Transform.Parent?.Object)
        {
            if (!node.Interactable)
            {
                return null;
            }
            if (Handles<T>(obj))
            {
                return obj;
            }
        }
        return null;
    }

    private static bool Handles<T>(SceneObject obj) where T : class =>
        obj.Components.Any(c => c is T && c.IsActiveAndEnabled);

    /// <summary>Calls every enabled handler on the object; an exit also reaches handlers that were just switched off, so they forget their hover.</summary>
    private void Deliver<T>(SceneObject obj, PointerEvent pointerEvent, Action<T, PointerEvent> call, bool evenIfInactive) where T : class
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        foreach (Behaviour component in obj.Components.ToArray())
        {
            if (component is T handler && !component.IsDestroyed && (evenIfInactive || component.IsActiveAndEnabled))
            {
                engine.Guard(component, typeof(T).Name, () => call(handler, pointerEvent));
            }
        }
    }

    private PointerEvent Event(MouseButton button, Vector2 delta, SceneObject? hit) => new(pointer, button, held, delta, hit);

    private MouseButton HeldButton()
    {
        for (int b = 0; b < held.Length; b++)
        {
            if (held[b])
            {
                return (MouseButton)b;
            }
        }
        return MouseButton.Left;
    }
}
