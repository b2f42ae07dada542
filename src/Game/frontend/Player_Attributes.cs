using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A playable character of a mission scene: its object and the on-screen controls that belong to it.</summary>
public sealed class Player_Attributes
{
    public SceneObject? PlayerObject;
    public UiControlGroup? PlayerControls;
}
