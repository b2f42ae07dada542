using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>An item of a level and the point it is moved to when the level starts.</summary>
public sealed class ItemSpawner
{
    public SceneObject? Item;
    public Transform? SpawnPoint;
}
