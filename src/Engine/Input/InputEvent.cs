using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>One thing the player did, in the order it happened within the frame.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, MouseButton Button, Vector2 Position, float Wheel, char Character);
