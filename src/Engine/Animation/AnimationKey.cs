using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>One key of a keyframed clip: the child's local position and local rotation (Euler degrees) at a time into the state.</summary>
public readonly record struct AnimationKey(float Time, Vector3 Position, Vector3 EulerDegrees);
