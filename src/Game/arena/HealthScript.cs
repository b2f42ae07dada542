namespace Battlegrid.Game;

/// <summary>The strength bar of Team A.</summary>
public sealed class HealthScript : TeamStrengthBar
{
    protected override float Strength(MatrixGrid arena) => arena.TeamAHealth;
}
