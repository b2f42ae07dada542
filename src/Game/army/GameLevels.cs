using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The enemy armies of a campaign, one per level in level order (element n - 1 is level n).</summary>
public sealed class GameLevels : Behaviour
{
    public Level[] Levels = [];
}
