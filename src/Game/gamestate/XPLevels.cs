using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>One step of the rank ladder: the experience that takes the player here from the step before.</summary>
public sealed class XPLevels
{
    public int RequiredXP;
    public Rank LevelRank;
    public Sprite? RankIcon;
}
