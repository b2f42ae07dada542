using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

/// <summary>The game's panels and dialogs are opaque: nothing behind them shows through their text.</summary>
public sealed class OpaquePanelTests : IDisposable
{
    private readonly GameTestContext context = new(withScenes: true);

    public void Dispose() => context.Dispose();

    [Theory]
    [InlineData(nameof(Scenes.MainMenu))]
    [InlineData(nameof(Scenes.LevelSelection))]
    [InlineData(nameof(Scenes.PlayerSelection))]
    [InlineData(nameof(Scenes.GamePlay))]
    public void Every_panel_of_a_screen_is_opaque(string scene)
    {
        GameStartup.InitializeGame(context.Engine);
        context.Engine.Scenes.Load(scene);
        context.Engine.Step(1f / 60f);
        context.Engine.Step(1f / 60f);

        UiPanel[] panels = context.Engine.FindAll<UiPanel>(includeInactive: true).ToArray();
        Assert.NotEmpty(panels);
        // A panel is drawn solid, or not at all (a clear holder of other widgets); never half seen through.
        Assert.All(panels, panel => Assert.True(panel.Color.A is 255 or 0, $"'{panel.Name}' lets {255 - panel.Color.A} of 255 through"));
    }
}
