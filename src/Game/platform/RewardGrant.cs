namespace Battlegrid.Game;

/// <summary>
/// The reward of one completed video. Every screen that listens hears of it, but it is paid only
/// once: the first listener to claim it pays.
/// </summary>
public sealed class RewardGrant
{
    internal RewardGrant(string type, int amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public int Amount { get; }

    public bool Claimed { get; private set; }

    /// <summary>True the first time only.</summary>
    public bool TryClaim()
    {
        if (Claimed)
        {
            return false;
        }
        Claimed = true;
        return true;
    }
}
