using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A marker of a place in the scene: seen while building the scene, hidden in play.</summary>
public sealed class Waypoint : Behaviour
{
    protected override void OnSceneStart()
    {
        MeshRenderer? mesh = GetComponent<MeshRenderer>();
        if (mesh is not null)
        {
            mesh.Enabled = false;
        }
        SpriteRenderer? sprite = GetComponent<SpriteRenderer>();
        if (sprite is not null)
        {
            sprite.Enabled = false;
        }
    }
}
