namespace Battlegrid.Game;

/// <summary>A time bracket of a level's rewards: from MinTime to MaxTime percent of the level time left, these rewards are paid.</summary>
public sealed class Reward_Data
{
    public int MinTime;
    public int MaxTime;
    public Reward_Info[] RewardInfo = [];
}
