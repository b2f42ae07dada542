using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The arena's result banner steps aside once the mission's own result panel is up, so the two never overlap.</summary>
public sealed class OutcomeBanner : Behaviour
{
    public SceneObject?[] Covers = [];

    protected override void OnFrame()
    {
        foreach (SceneObject? cover in Covers)
        {
            if (cover is { ActiveInHierarchy: true })
            {
                Object.SetActive(false);
                return;
            }
        }
    }
}
