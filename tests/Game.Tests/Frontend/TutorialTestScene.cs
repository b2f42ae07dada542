using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

/// <summary>A screen that carries the tutorial overlay over a canvas of its own, with a stand-in mission controller that counts reports.</summary>
internal sealed class TutorialTestScene : SceneDefinition
{
    public const string SceneName = "TutorialScreen";

    public override string Name => SceneName;

    public override void Build(SceneBuilder builder)
    {
        UiCanvas canvas = GameUi.Canvas(builder.Engine, "ScreenCanvas");
        UiBuilder.Image(canvas, "Background", GameUi.Background).Rect().Fill();
        builder.CreateObject("MissionController", tag: GameManager.MissionControllerTag).AddComponent<MissionReportCounter>();
        TutorialOverlay.Build(builder, canvas);
    }
}
