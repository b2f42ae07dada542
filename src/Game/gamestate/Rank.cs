namespace Battlegrid.Game;

/// <summary>The player's ranks in climbing order; comparing ranks compares these numbers.</summary>
public enum Rank
{
    One = 0,
    Two = 1,
    Three = 2,
    Four = 3,
    Five = 4,
    Six = 5,
    Seven = 6,
    Eight = 7,
    Nine = 8,
    Ten = 9,
}
