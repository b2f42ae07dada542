namespace Battlegrid.Game;

/// <summary>One reward of a time bracket: what it pays and how much.</summary>
public sealed class Reward_Info
{
    public RewardTypes RewardType;
    public int RewardAmount;
}
