namespace Battlegrid.Engine;

/// <summary>
/// Settings for everything under its object: Alpha multiplies their opacity, Interactable off
/// disables every control and pointer handler below (they still hide what is behind them), and
/// BlocksInput off lets the pointer pass through all of them.
/// </summary>
public sealed class UiControlGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksInput { get; set; } = true;

    /// <summary>False when an active control group on this object or above it turns interaction off.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            UiControlGroup? group = t.Object.GetComponent<UiControlGroup>();
            if (group is { IsActiveAndEnabled: true, Interactable: false })
            {
                return false;
            }
        }
        return true;
    }
}
