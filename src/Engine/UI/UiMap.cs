/*
 * Takes a snapshot of the interface's usable widgets and turns it into indented JSON. Collect
 * walks the nodes of the UI tree, picks one component per object to stand for it, and builds an
 * entry from that component and the node. ToJson writes the window size and then the entries in
 * tree order, and Write saves that text through SafeFile. No state is kept between calls, so each
 * call that takes an engine gathers the tree afresh.
 */
using System.Text;
using System.Text.Json;

namespace Battlegrid.Engine;

/// <summary>
/// Lists every shown interactive widget with its place in window pixels, its text and whether it
/// can be used, so tests and tools can drive the game by name; the window backend writes it to a
/// file every second when asked to.
/// </summary>
public static class UiMap
{
    public static List<UiMapEntry> Collect(GameEngine engine)
    {
        List<UiNode> nodes = UiTree.Collect(engine);
        ScreenRect window = UiCanvas.WindowRect(engine.Display);
        var entries = new List<UiMapEntry>();
        foreach (UiNode node in nodes)
        {
            Behaviour? widget = MainComponent(node.Object);
            // Both sides of the overlap must be positive, so a widget partly outside the window
            // stays listed, with its whole rectangle rather than the visible part.
            if (widget is null || node.Alpha <= 0f || node.Rect.Width <= 0f || node.Rect.Height <= 0f || window.Intersect(node.Rect).Width <= 0f || window.Intersect(node.Rect).Height <= 0f)
            {
                continue;
            }
            // The hit test uses the full node list, since plain graphics that get no entry can
            // still cover a widget. A hit on a descendant, such as a button's label, counts as
            // reaching it.
            SceneObject? hit = UiTree.Hit(nodes, node.Rect.Center)?.Object;
            bool reachable = hit is not null && UiTree.IsWithin(hit, node.Object);
            // Control groups bind every widget, while a control's own switch exists only on a
            // UiSelectable. This is independent of reachable: a disabled button with nothing over
            // it is reachable but not interactable.
            bool interactable = node.Interactable && (widget is not UiSelectable control || control.Interactable);
            entries.Add(new UiMapEntry(node.Object.Name, UiTree.PathOf(node.Object), KindOf(widget), node.Rect, TextOf(widget), interactable, reachable, ValueOf(widget)));
        }
        return entries;
    }

    public static string ToJson(GameEngine engine) => ToJson(Collect(engine), engine.Display);

    public static string ToJson(IReadOnlyList<UiMapEntry> entries, Display display)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it must be disposed, which flushes it, before the
        // stream is read below.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("window");
            json.WriteNumber("width", display.Width);
            json.WriteNumber("height", display.Height);
            json.WriteEndObject();
            json.WriteStartArray("widgets");
            foreach (UiMapEntry entry in entries)
            {
                Write(json, entry);
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the map so a reader never sees a half-written file.</summary>
    public static void Write(GameEngine engine, string path) => SafeFile.WriteAllText(path, ToJson(engine));

    private static void Write(Utf8JsonWriter json, UiMapEntry entry)
    {
        json.WriteStartObject();
        json.WriteString("name", entry.Name);
        json.WriteString("path", entry.Path);
        json.WriteString("kind", entry.Kind);
        json.WriteStartObject("rect");
        json.WriteNumber("x", Round(entry.Rect.X));
        json.WriteNumber("y", Round(entry.Rect.Y));
        json.WriteNumber("width", Round(entry.Rect.Width));
        json.WriteNumber("height", Round(entry.Rect.Height));
        json.WriteEndObject();
        if (entry.Text is null)
        {
            json.WriteNull("text");
        }
        else
        {
            json.WriteString("text", entry.Text);
        }
        json.WriteBoolean("interactable", entry.Interactable);
        json.WriteBoolean("reachable", entry.Reachable);
        // Text is written as null when absent, but value is left out altogether, so readers must
        // allow for the missing property.
        if (entry.Value is float value)
        {
            json.WriteNumber("value", Round(value));
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Halves round away from zero: 0.125 becomes 0.13, where the default rounding to even would
    /// give 0.12.
    /// </summary>
    private static double Round(float value) => Math.Round(value, 2, MidpointRounding.AwayFromZero);

    /// <summary>The control of the object, or else its first component that handles the pointer.</summary>
    private static Behaviour? MainComponent(SceneObject obj)
    {
        Behaviour? handler = null;
        foreach (Behaviour component in obj.Components)
        {
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }
            // A control wins at once, even over a handler found earlier; disabled components count
            // as neither.
            if (component is UiSelectable)
            {
                return component;
            }
            if (handler is null && UiTree.IsPointerHandler(component))
            {
                handler = component;
            }
        }
        return handler;
    }

    /// <summary>
    /// The four fixed names do not depend on class names, but renaming any other handler class
    /// changes the kind that readers see.
    /// </summary>
    private static string KindOf(Behaviour widget) => widget switch
    {
        UiButton => "Button",
        UiSlider => "Slider",
        UiDropdown => "Dropdown",
        UiTextInput => "TextInput",
        _ => widget.GetType().Name,
    };

    /// <summary>
    /// A slider gives null even if a label lies beneath it; other widgets use a UiText found on the
    /// object or below, or null without one.
    /// </summary>
    private static string? TextOf(Behaviour widget) => widget switch
    {
        UiDropdown dropdown => dropdown.SelectedText,
        UiTextInput input => input.Text,
        UiSlider => null,
        _ => widget.Object.GetComponentInChildren<UiText>()?.PlainText,
    };

    private static float? ValueOf(Behaviour widget) => widget switch
    {
        UiSlider slider => slider.Value,
        UiDropdown dropdown => dropdown.Value,
        _ => null,
    };
}
