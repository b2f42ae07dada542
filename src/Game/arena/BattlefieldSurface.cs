using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Bakes the ground (or the water) the units move on from the scenery's obstacles, once the
/// scenery stands. Sits on the last object the scenery creates.
/// </summary>
public sealed class BattlefieldSurface : Behaviour
{
    public float HalfWidth = 120f;
    public float HalfDepth = 120f;
    public float CellSize = 1f;
    public float AgentRadius = 0.5f;
    public NavSurfaces Surface = NavSurfaces.Land;

    protected override void OnCreated() =>
        Engine.Navigation.Bake(NavBounds.Around(System.Numerics.Vector3.Zero, HalfWidth, HalfDepth), CellSize, Surface, AgentRadius);
}
