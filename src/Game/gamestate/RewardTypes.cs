namespace Battlegrid.Game;

/// <summary>What a mission reward pays.</summary>
public enum RewardTypes
{
    Coins = 0,
    XP = 1,
}
