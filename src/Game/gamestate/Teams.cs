namespace Battlegrid.Game;

/// <summary>Owner of a placement cell, and which army is being edited.</summary>
public enum Teams
{
    None = 0,
    Team_A = 1,
    Team_B = 2,
}
