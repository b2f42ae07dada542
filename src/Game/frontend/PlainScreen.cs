using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A screen of the flow whose own controller comes later: it tells where the player is, starts
/// unpaused like every front-end screen, and leads back with its button or Escape.
/// </summary>
public sealed class PlainScreen : Behaviour
{
    public Scenes PreviousScene = Scenes.MainMenu;
    public UiText? Heading;

    protected override void OnSceneStart()
    {
        Engine.Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        GameStartup.InitializeIfNeeded(Engine);
        if (Heading is not null)
        {
            Heading.Text = DescribeMode();
        }
    }

    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            BackBtn();
        }
    }

    public void BackBtn()
    {
        foreach (ScreenAdManager ads in Engine.FindAll<ScreenAdManager>())
        {
            ScreenBanner.PutAway(ads.bannerView);
        }
        Engine.Scenes.Load(PreviousScene.ToString());
    }

    private string DescribeMode()
    {
        GameManager state = GameManager.Instance;
        string mode = state.Sandbox ? (state.NavalMode ? "Online, naval" : "Online, land")
            : state.AIMode ? "Free mode"
            : state.NavalMode ? "Naval campaign" : "Land campaign";
        return $"{Object.Scene.Name}: {mode}";
    }
}
