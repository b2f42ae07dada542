using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// The keyboard and mouse as the game sees them in one frame. A window backend feeds it the
/// frame's events in order; a key or button pressed and released within one frame still counts as
/// pressed this frame (and released this frame), so short clicks are never lost. Without a window
/// nothing is fed and every query answers "not pressed".
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    /// <summary>Up and down for a camera that flies: E or Space up, Q or Ctrl down.</summary>
    public const string Height = "Height";

    /// <summary>Mouse axes per pixel of movement.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly bool[] buttonsHeld = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];
    private readonly List<InputEvent> events = new();
    private readonly Dictionary<(string Axis, object Source), float> virtualAxes = new();
    private readonly System.Text.StringBuilder typed = new();
    private Vector2 frameStartMouse;

    /// <summary>The kind of device the window runs on: "Desktop" here.</summary>
    public string Platform { get; set; } = "Desktop";

    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    public float WheelDelta { get; private set; }

    /// <summary>Characters typed this frame, for text inputs.</summary>
    public string TypedText => typed.ToString();

    /// <summary>This frame's events in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    /// <summary>Forgets last frame's presses and releases; called by the backend before it feeds a frame's events.</summary>
    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        events.Clear();
        typed.Clear();
        WheelDelta = 0f;
        frameStartMouse = MousePosition;
        MouseDelta = Vector2.Zero;
    }

    public void Feed(InputEvent e)
    {
        events.Add(e);
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                if (held.Add(e.Key))
                {
                    pressed.Add(e.Key);
                }
                break;
            case InputEventKind.KeyUp:
                if (held.Remove(e.Key))
                {
                    released.Add(e.Key);
                }
                break;
            case InputEventKind.MouseDown:
                MousePosition = e.Position;
                if (!buttonsHeld[(int)e.Button])
                {
                    buttonsHeld[(int)e.Button] = true;
                    buttonsPressed[(int)e.Button] = true;
                }
                break;
            case InputEventKind.MouseUp:
                MousePosition = e.Position;
                if (buttonsHeld[(int)e.Button])
                {
                    buttonsHeld[(int)e.Button] = false;
                    buttonsReleased[(int)e.Button] = true;
                }
                break;
            case InputEventKind.MouseMove:
                MousePosition = e.Position;
                break;
            case InputEventKind.Wheel:
                WheelDelta += e.Wheel;
                break;
            case InputEventKind.Text:
                typed.Append(e.Character);
                break;
        }
        MouseDelta = MousePosition - frameStartMouse;
    }

    public void KeyDown(Key key) => Feed(new InputEvent(InputEventKind.KeyDown, key, default, MousePosition, 0f, '\0'));

    public void KeyUp(Key key) => Feed(new InputEvent(InputEventKind.KeyUp, key, default, MousePosition, 0f, '\0'));

    public void MouseMove(Vector2 position) => Feed(new InputEvent(InputEventKind.MouseMove, Key.None, default, position, 0f, '\0'));

    public void MouseDown(MouseButton button, Vector2 position) => Feed(new InputEvent(InputEventKind.MouseDown, Key.None, button, position, 0f, '\0'));

    public void MouseUp(MouseButton button, Vector2 position) => Feed(new InputEvent(InputEventKind.MouseUp, Key.None, button, position, 0f, '\0'));

    public void Type(char character) => Feed(new InputEvent(InputEventKind.Text, Key.None, default, MousePosition, 0f, character));

    public void Wheel(float amount) => Feed(new InputEvent(InputEventKind.Wheel, Key.None, default, MousePosition, amount, '\0'));

    /// <summary>The key is down now.</summary>
    public bool GetKey(Key key) => held.Contains(key);

    /// <summary>The key went down during this frame.</summary>
    public bool GetKeyDown(Key key) => pressed.Contains(key);

    /// <summary>The key came up during this frame.</summary>
    public bool GetKeyUp(Key key) => released.Contains(key);

    public bool GetMouseButton(MouseButton button) => buttonsHeld[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => buttonsPressed[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => buttonsReleased[(int)button];

    /// <summary>
    /// A named axis: "Horizontal" (A/D, Left/Right) and "Vertical" (S/W, Down/Up) from -1 to 1,
    /// "Height" (Q/E, Ctrl/Space) from -1 to 1, "Mouse X" and "Mouse Y" from mouse movement while the
    /// right or the middle button is held (a drag to look); on-screen sticks add to the same axes.
    /// </summary>
    public float GetAxis(string axis)
    {
        float value = axis switch
        {
            Horizontal => Direction(Key.D, Key.Right) - Direction(Key.A, Key.Left),
            Vertical => Direction(Key.W, Key.Up) - Direction(Key.S, Key.Down),
            Height => Direction(Key.E, Key.Space) - Direction(Key.Q, Key.LeftControl, Key.RightControl),
            MouseX => LookDrag ? MouseDelta.X * MouseAxisPerPixel : 0f,
            MouseY => LookDrag ? -MouseDelta.Y * MouseAxisPerPixel : 0f,
            _ => 0f,
        };
        foreach (KeyValuePair<(string Axis, object Source), float> entry in virtualAxes)
        {
            if (entry.Key.Axis == axis)
            {
                value += entry.Value;
            }
        }
        return axis is Horizontal or Vertical or Height ? Math.Clamp(value, -1f, 1f) : value;
    }

    /// <summary>An on-screen control's share of an axis; it stays until changed or cleared.</summary>
    public void SetVirtualAxis(string axis, object source, float value)
    {
        if (value == 0f)
        {
            virtualAxes.Remove((axis, source));
        }
        else
        {
            virtualAxes[(axis, source)] = value;
        }
    }

    public void ClearVirtualAxes(object source)
    {
        foreach ((string Axis, object Source) key in virtualAxes.Keys.Where(k => k.Source == source).ToArray())
        {
            virtualAxes.Remove(key);
        }
    }

    /// <summary>The right or the middle mouse button is held: mouse movement looks around.</summary>
    public bool LookDrag => buttonsHeld[(int)MouseButton.Right] || buttonsHeld[(int)MouseButton.Middle];

    private float Direction(Key first, Key second) => held.Contains(first) || held.Contains(second) ? 1f : 0f;

    private float Direction(Key first, Key second, Key third) => held.Contains(third) ? 1f : Direction(first, second);
}
