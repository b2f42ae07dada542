using System.Collections;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The first screen: makes sure the progress is loaded, then opens the next screen after a pause.</summary>
public sealed class BRX_SplashScreen : Behaviour
{
    public Scenes NextScene = Scenes.MainMenu;
    public float WaitTime = 2f;
    public UiImage? Logo;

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

    private IEnumerator StartGame()
    {
        yield return Wait.ForSeconds(WaitTime);
        Engine.Scenes.Load(NextScene.ToString());
    }
}
