using System.Numerics;

namespace Battlegrid.Engine.Tests.UI;

/// <summary>
/// A fresh engine with one canvas, a window size, and helpers to feed a frame of pointer input and
/// to place plain rectangles in window pixels. On dispose it fails the test when the engine logged
/// an error (a widget or handler that threw).
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public UiFixture(int width = 1280, int height = 720)
    {
        Engine = new GameEngine(new EngineOptions { Console = null });
        Engine.Display.Width = width;
        Engine.Display.Height = height;
        Canvas = UiBuilder.Canvas(Engine, "Canvas");
    }

    public GameEngine Engine { get; }

    public UiCanvas Canvas { get; }

    /// <summary>Set by tests that make a handler throw on purpose.</summary>
    public bool ErrorsExpected { get; set; }

    public UiEventSystem Events => Engine.UiEvents;

    /// <summary>Runs one frame with the input the callback feeds, in that order.</summary>
    public void Step(Action<InputState>? feed = null)
    {
        Engine.Input.BeginFrame();
        feed?.Invoke(Engine.Input);
        Engine.Step(Frame);
    }

    public void MoveTo(Vector2 at) => Step(input => input.MouseMove(at));

    /// <summary>A press and release at one point within a single frame.</summary>
    public void Click(Vector2 at) => Step(input =>
    {
        input.MouseMove(at);
        input.MouseDown(MouseButton.Left, at);
        input.MouseUp(MouseButton.Left, at);
    });

    public void Type(string text, params Key[] thenKeys) => Step(input =>
    {
        foreach (char c in text)
        {
            input.Type(c);
        }
        foreach (Key key in thenKeys)
        {
            input.KeyDown(key);
            input.KeyUp(key);
        }
    });

    /// <summary>Pins a component's rectangle to the top-left corner at a place given in reference pixels.</summary>
    public static T Place<T>(T component, float x, float y, float width, float height) where T : Behaviour
    {
        component.Rect().Pin(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return component;
    }

    public UiImage Block(Behaviour parent, string name, float x, float y, float width, float height, Color? color = null) =>
        Place(UiBuilder.Image(parent, name, color ?? Color.Grey), x, y, width, height);

    public DrawList Draw() => UiRenderer.Build(Engine);

    public void Dispose()
    {
        string[] errors = Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        Engine.Dispose();
        if (!ErrorsExpected && errors.Length > 0)
        {
            throw new Xunit.Sdk.XunitException("the engine logged errors: " + string.Join(" | ", errors));
        }
    }
}
