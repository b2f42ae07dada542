using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

/// <summary>Clicks widgets found in the interface map with real mouse events, as a player would.</summary>
internal static class WidgetClicks
{
    /// <summary>Presses and releases the left button over the widget's centre and steps one frame.</summary>
    public static void Click(GameEngine engine, string name)
    {
        UiMapEntry? widget = Find(engine, name);
        Assert.True(widget is not null && widget.Reachable, $"'{name}' is not on screen: {string.Join(", ", UiMap.Collect(engine).Select(w => w.Name))}");
        InputState input = engine.Input;
        input.BeginFrame();
        input.MouseMove(widget.Rect.Center);
        input.MouseDown(MouseButton.Left, widget.Rect.Center);
        input.MouseUp(MouseButton.Left, widget.Rect.Center);
        engine.Step(1f / 60f);
        engine.Input.BeginFrame();
    }

    public static UiMapEntry? Find(GameEngine engine, string name) =>
        UiMap.Collect(engine).FirstOrDefault(w => w.Name == name);

    /// <summary>Presses and releases a key in one frame.</summary>
    public static void Press(GameEngine engine, Key key)
    {
        engine.Input.BeginFrame();
        engine.Input.KeyDown(key);
        engine.Input.KeyUp(key);
        engine.Step(1f / 60f);
        engine.Input.BeginFrame();
    }
}
