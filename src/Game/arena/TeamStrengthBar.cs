using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Draws one team's strength from the arena every frame; a value above 1 shows a full bar.</summary>
public abstract class TeamStrengthBar : Behaviour
{
    public UiImage? TotalHealth;
    public MatrixGrid? HealthBarValue;

    protected abstract float Strength(MatrixGrid arena);

    protected override void OnFrame()
    {
        if (TotalHealth is not null && HealthBarValue is not null)
        {
            TotalHealth.FillAmount = Math.Clamp(Strength(HealthBarValue), 0f, 1f);
        }
    }
}
