using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Escape in a battle: closes the top dialog (the platform's alert or rate prompt, the leave
/// question, the help page, the pause menu, which resumes the battle), or, with none open, pauses
/// the battle and opens the pause menu, as the Pause button does. Once the result panel stands (or
/// the next screen is loading) the key does nothing.
/// </summary>
public sealed class PauseOnEscape : Behaviour
{
    public BRX_GameController? Controller;

    protected override void OnFrame()
    {
        if (Controller is null || !Engine.Input.GetKeyDown(Key.Escape))
        {
            return;
        }
        NativeDialogs dialogs = NativeDialogs.For(Engine);
        if (dialogs.CurrentAlert is not null)
        {
            dialogs.CloseAlert();
            return;
        }
        if (dialogs.RatePromptShowing)
        {
            dialogs.RateLater();
            return;
        }
        Game_Dialogues ui = Controller.Game_Elements;
        if (DialogEscape.CloseTop(Engine) || Close(ui.GameExit) || Close(ui.HelpScreen))
        {
            return;
        }
        if (Close(ui.PauseMenu))
        {
            Controller.ResumeGame();
            return;
        }
        if (Shown(ui.LevelComplete) || Shown(ui.FinalComplete) || Shown(ui.LevelFailed) || Shown(ui.LoadingScreen) || ui.PauseMenu is null)
        {
            return;
        }
        Controller.PauseGame();
        ui.PauseMenu.SetActive(true);
    }

    private static bool Shown(SceneObject? panel) => panel is { IsDestroyed: false, ActiveInHierarchy: true };

    private static bool Close(SceneObject? panel)
    {
        if (!Shown(panel))
        {
            return false;
        }
        panel!.SetActive(false);
        return true;
    }
}
