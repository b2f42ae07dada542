using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// Turns raylib's input into events for the engine's input state. Raylib only keeps the state of
/// each button as of its last event poll, so the window polls several times while it waits for
/// the next frame and this sampler turns every change it sees into an event, in order. A click
/// that lasts a millisecond or more is therefore seen even when it starts and ends between two
/// frames. Keys come from raylib's queue of presses, which is drained after every poll.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (MouseButton Ours, Raylib_cs.MouseButton Theirs)[] Buttons =
    [
        (MouseButton.Left, Raylib_cs.MouseButton.Left),
        (MouseButton.Right, Raylib_cs.MouseButton.Right),
        (MouseButton.Middle, Raylib_cs.MouseButton.Middle),
    ];

    private readonly List<InputEvent> pending = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly bool[] buttonsDown = new bool[Buttons.Length];
    private Vector2 mouse = new(float.NaN, float.NaN);

    /// <summary>Hands everything seen since the last frame to the engine's input, in the order it happened.</summary>
    public void Feed(InputState input)
    {
        Sample();
        input.BeginFrame();
        foreach (InputEvent e in pending)
        {
            input.Feed(e);
        }
        pending.Clear();
    }

    /// <summary>Records what changed since the previous sample; call it after every raylib event poll.</summary>
    public void Sample()
    {
        Vector2 position = RL.GetMousePosition();
        if (position != mouse)
        {
            mouse = position;
            Add(InputEventKind.MouseMove);
        }
        SampleKeys();
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool down = RL.IsMouseButtonDown(Buttons[b].Theirs);
            if (down != buttonsDown[b])
            {
                buttonsDown[b] = down;
                Add(down ? InputEventKind.MouseDown : InputEventKind.MouseUp, button: Buttons[b].Ours);
            }
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f)
        {
            Add(InputEventKind.Wheel, wheel: wheel);
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            foreach (char ch in char.ConvertFromUtf32(c))
            {
                Add(InputEventKind.Text, character: ch);
            }
        }
    }

    private void SampleKeys()
    {
        var pressedNow = new HashSet<Key>();
        for (KeyboardKey k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            Key key = KeyMap.ToKey(k);
            if (key == Key.None)
            {
                continue;
            }
            if (keysDown.Contains(key) && !pressedNow.Contains(key))
            {
                // Released and pressed again since the last sample.
                Add(InputEventKind.KeyUp, key);
            }
            Add(InputEventKind.KeyDown, key);
            keysDown.Add(key);
            pressedNow.Add(key);
        }
        foreach ((Key key, KeyboardKey raylib) in KeyMap.Pairs)
        {
            bool down = RL.IsKeyDown(raylib);
            if (!down && keysDown.Contains(key) && !AnyDown(key))
            {
                // A key pressed and released within one poll keeps both its press (from the queue) and this release.
                keysDown.Remove(key);
                Add(InputEventKind.KeyUp, key);
            }
            else if (down && keysDown.Add(key))
            {
                Add(InputEventKind.KeyDown, key);
            }
        }
    }

    private void Add(InputEventKind kind, Key key = Key.None, MouseButton button = MouseButton.Left, float wheel = 0f, char character = '\0') =>
        pending.Add(new InputEvent(kind, key, button, mouse, wheel, character));

    /// <summary>Enter has two raylib keys; it is up only when both are.</summary>
    private static bool AnyDown(Key key)
    {
        foreach ((Key k, KeyboardKey raylib) in KeyMap.Pairs)
        {
            if (k == key && RL.IsKeyDown(raylib))
            {
                return true;
            }
        }
        return false;
    }
}
