namespace Battlegrid.Game;

/// <summary>
/// A decided battle in numbers: the units each army fielded and lost, and the game seconds from
/// the start to the death that decided it. The player's kills are the enemy's losses and the
/// reverse.
/// </summary>
public sealed record BattleTally(int TeamAFielded, int TeamALost, int TeamBFielded, int TeamBLost, float Seconds)
{
    /// <summary>The battle's length as minutes and seconds ("01:15").</summary>
    public string Time
    {
        get
        {
            int whole = (int)Seconds;
            return $"{whole / 60:00}:{whole % 60:00}";
        }
    }
}
