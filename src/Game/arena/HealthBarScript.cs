namespace Battlegrid.Game;

/// <summary>The strength bar of Team B.</summary>
public sealed class HealthBarScript : TeamStrengthBar
{
    protected override float Strength(MatrixGrid arena) => arena.TeamBHealth;
}
