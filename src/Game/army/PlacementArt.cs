using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Where the placement screen's pictures live.</summary>
public static class PlacementArt
{
    public const string Coin = "Sprites/UI/Coin";
    public const string Padlock = "Sprites/UI/Padlock";

    /// <summary>The badge picture of a rank, for when no rank controller runs to answer.</summary>
    public static string RankBadgePath(Rank rank) => "Sprites/Ranks/Rank_" + rank;

    public static readonly Color TeamA = Color.FromHex("#2F6FE0");
    public static readonly Color TeamB = Color.FromHex("#D8363A");
}
