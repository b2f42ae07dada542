using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The main menu. Headless runs end their flow here.</summary>
public sealed class MainMenuScene : SceneDefinition
{
    public override string Name => nameof(Scenes.MainMenu);

    public override void Build(SceneBuilder builder)
    {
        builder.CreateObject("MainMenu");
    }
}
