using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>A found route: corners (shared between agents through the cache) and the agent's own end point.</summary>
internal sealed record Route(Vector2[] Corners, Vector2 End, bool ReachesGoal);
