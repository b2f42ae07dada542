using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// One pointer event as a widget gets it: where the pointer is (window pixels), which button went
/// down or up (for a drag the button that went down; for enter and exit the first held one, or Left when none is), which
/// buttons are held at that moment, and the movement since the previous pointer event.
/// </summary>
public sealed class PointerEvent
{
    private readonly bool[] held;

    public PointerEvent(Vector2 position, MouseButton button, bool[] heldButtons, Vector2 delta, SceneObject? hit)
    {
        Position = position;
        Button = button;
        held = (bool[])heldButtons.Clone();
        Delta = delta;
        Hit = hit;
    }

    public Vector2 Position { get; }

    public MouseButton Button { get; }

    public Vector2 Delta { get; }

    /// <summary>The topmost object under the pointer that catches it, if any.</summary>
    public SceneObject? Hit { get; }

    public bool IsHeld(MouseButton button) => held[(int)button];

    public bool LeftHeld => held[(int)MouseButton.Left];

    public bool AnyHeld => held.Any(h => h);

    public override string ToString() => $"pointer at {Position} button {Button}{(AnyHeld ? " held" : "")}";
}
