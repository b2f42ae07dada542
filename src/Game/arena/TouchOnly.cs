using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Shows its object's on-screen sticks and pads (the child <see cref="Controls"/>) only where they
/// are wanted: on a touch device, or when the player turns touch controls on in the settings. On a
/// desktop the keyboard and mouse drive the cameras and the sticks stay hidden. The preference is
/// read every frame, so a change in the settings shows at once.
/// </summary>
public sealed class TouchOnly : Behaviour
{
    /// <summary>Preference (int): 1 shows the on-screen sticks on a desktop too; absent or 0 hides them.</summary>
    public const string Preference = "TouchControls";

    public SceneObject? Controls;

    /// <summary>Whether this engine's player wants the on-screen sticks.</summary>
    public static bool Wanted(GameEngine engine) =>
        engine.Preferences.GetInt(Preference) != 0 || engine.Input.Platform is "Android" or "iOS";

    protected override void OnSceneStart() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        bool wanted = Wanted(Engine);
        if (Controls is not null && Controls.ActiveSelf != wanted)
        {
            Controls.SetActive(wanted);
        }
    }
}
