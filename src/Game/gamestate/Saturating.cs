namespace Battlegrid.Game;

/// <summary>
/// Adds coins and experience without wrapping round: a sum beyond the range of an int stops at
/// its end, so a reward near the limit can never turn the player's savings negative.
/// </summary>
public static class Saturating
{
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);
}
