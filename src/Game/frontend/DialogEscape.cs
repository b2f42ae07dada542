using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Escape closes the top dialog: it clicks the dialog's dismissing button (Close, Back, Stay,
/// Cancel, OK, Later), the one on top of the screen that the pointer could reach, as the player
/// would. Nothing happens when no such button is showing.
/// </summary>
public static class DialogEscape
{
    /// <summary>Labels of the buttons that leave a dialog without doing anything else.</summary>
    public static readonly string[] DismissLabels = ["Close", "Back", "Stay", "Cancel", "OK", "Ok", "Later"];

    /// <summary>Clicks the dismissing button of the top dialog; false when no dialog shows one.</summary>
    public static bool CloseTop(GameEngine engine)
    {
        foreach (UiButton button in engine.FindAll<UiButton>())
        {
            if (!button.IsInteractable || Array.IndexOf(DismissLabels, button.Label) < 0)
            {
                continue;
            }
            ScreenRect rect = button.Rect().ScreenRect;
            if (rect.Width <= 0f || rect.Height <= 0f || !Reaches(engine.UiEvents.HitTest(rect.Center), button.Object))
            {
                continue;
            }
            return button.Click();
        }
        return false;
    }

    private static bool Reaches(SceneObject? hit, SceneObject button)
    {
        for (Transform? up = hit?.Transform; up is not null; up = up.Parent)
        {
            if (up.Object == button)
            {
                return true;
            }
        }
        return false;
    }
}
