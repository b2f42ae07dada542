using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The splash screen: its controller and the rank controller that lives for the whole run.</summary>
public sealed class SplashScreenScene : SceneDefinition
{
    public const string RankControllerTemplate = "Managers/XPManager";

    /// <summary>Seconds the splash stays before the main menu opens.</summary>
    public float WaitTime { get; init; } = 2.5f;

    public override string Name => nameof(Scenes.SplashScreen);

    public override IEnumerable<string> Preload => [RankControllerTemplate];

    public override void Build(SceneBuilder builder)
    {
        BRX_SplashScreen splash = builder.Create<BRX_SplashScreen>("SplashScreen");
        splash.NextScene = Scenes.MainMenu;
        splash.WaitTime = WaitTime;

        Template? ranks = builder.Engine.Resources.LoadTemplate(RankControllerTemplate);
        if (ranks is null)
        {
            Log.Error("The rank ladder could not be loaded; ranks will not climb in this run");
            builder.Create<XPManager>("XPManager");
            return;
        }
        builder.Engine.Instantiate(ranks);
    }
}
