using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Where a playable character starts in a level: its index in the controller's players and the spawn point.</summary>
public sealed class PlayerSpawn
{
    public int PlayerIndex;
    public Transform? SpawnPoint;
}
