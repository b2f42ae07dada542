using System.Collections;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The first screen: makes sure the progress is loaded, then opens the next screen after a pause;
/// a click or a key (but Escape, which quits) opens it at once when the load is done.
/// </summary>
public sealed class BRX_SplashScreen : Behaviour
{
    public Scenes NextScene = Scenes.MainMenu;
    public float WaitTime = 2f;
    public UiImage? Logo;

    private bool leaving;

    protected override void OnSceneStart()
    {
        Engine.Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        if (!GameManager.Instance.Initialized)
        {
            InitializeGame();
        }
        StartRoutine(StartGame());
    }

    public void InitializeGame() => GameStartup.InitializeGame(Engine);

    protected override void OnFrame()
    {
        if (leaving || !GameManager.Instance.Initialized || !SkipPressed(Engine.Input))
        {
            return;
        }
        // The rank is read now rather than when the pause would have ended, so the menu shows it.
        XPManager.Instance?.GetPlayerRank();
        Leave();
    }

    private static bool SkipPressed(InputState input)
    {
        foreach (InputEvent e in input.Events)
        {
            if ((e.Kind == InputEventKind.KeyDown && e.Key != Key.Escape) || e.Kind == InputEventKind.MouseDown)
            {
                return true;
            }
        }
        return false;
    }

    private IEnumerator StartGame()
    {
        yield return Wait.ForSeconds(WaitTime);
        Leave();
    }

    private void Leave()
    {
        if (leaving)
        {
            return;
        }
        leaving = true;
        Engine.Scenes.Load(NextScene.ToString());
    }
}
