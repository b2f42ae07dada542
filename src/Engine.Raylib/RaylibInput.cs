using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// Turns raylib's input of one frame into events for the engine's input state. Presses come from
/// raylib's queue, so a key or button that went down and up within one frame is still fed as a
/// press followed by a release.
/// </summary>
internal static class RaylibInput
{
    private static readonly (MouseButton Ours, Raylib_cs.MouseButton Theirs)[] Buttons =
    [
        (MouseButton.Left, Raylib_cs.MouseButton.Left),
        (MouseButton.Right, Raylib_cs.MouseButton.Right),
        (MouseButton.Middle, Raylib_cs.MouseButton.Middle),
    ];

    public static void Poll(InputState input)
    {
        input.BeginFrame();
        Vector2 mouse = RL.GetMousePosition();
        if (mouse != input.MousePosition)
        {
            input.MouseMove(mouse);
        }

        var pressedNow = new HashSet<Key>();
        for (KeyboardKey k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            Key key = KeyMap.ToKey(k);
            if (key == Key.None)
            {
                continue;
            }
            if (input.GetKey(key) && !pressedNow.Contains(key))
            {
                // Released and pressed again since the last frame.
                input.KeyUp(key);
            }
            input.KeyDown(key);
            pressedNow.Add(key);
        }
        foreach ((Key key, KeyboardKey raylib) in KeyMap.Pairs)
        {
            bool down = RL.IsKeyDown(raylib);
            if (!down && input.GetKey(key) && !AnyDown(key))
            {
                input.KeyUp(key);
            }
            else if (down && !input.GetKey(key))
            {
                input.KeyDown(key);
            }
        }

        foreach ((MouseButton ours, Raylib_cs.MouseButton theirs) in Buttons)
        {
            bool pressed = RL.IsMouseButtonPressed(theirs);
            bool released = RL.IsMouseButtonReleased(theirs);
            bool down = RL.IsMouseButtonDown(theirs);
            if (pressed && released)
            {
                if (input.GetMouseButton(ours))
                {
                    input.MouseUp(ours, mouse);
                }
                input.MouseDown(ours, mouse);
                if (!down)
                {
                    input.MouseUp(ours, mouse);
                }
            }
            else if (pressed || (down && !input.GetMouseButton(ours)))
            {
                input.MouseDown(ours, mouse);
            }
            else if (released || (!down && input.GetMouseButton(ours)))
            {
                input.MouseUp(ours, mouse);
            }
        }

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.Wheel(wheel);
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            foreach (char ch in char.ConvertFromUtf32(c))
            {
                input.Type(ch);
            }
        }
    }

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
