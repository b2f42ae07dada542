using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>One character of the player selection: its model on the stand, its three bar values and the level that unlocks it.</summary>
public sealed class PlayerAttributes
{
    public string Name = string.Empty;
    public string Info = string.Empty;
    public SceneObject? PlayerObject;
    public int Speed;
    public int Handling;
    public int Acceleration;
    public bool Locked;
    public int LevelRequired;
}
