/*
 * Tells InputState.Feed which InputEvent fields to use and what to update.
 */
namespace Battlegrid.Engine;

public enum InputEventKind
{
    KeyDown,
    KeyUp,
    MouseDown,
    MouseUp,
    MouseMove,
    Wheel,
    Text,
}
