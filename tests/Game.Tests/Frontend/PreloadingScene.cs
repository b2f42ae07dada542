using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

/// <summary>A stand-in screen that reads several text resources before it is built, so a background load of it takes some frames.</summary>
internal sealed class PreloadingScene : SceneDefinition
{
    private readonly string name;

    public PreloadingScene(string name) => this.name = name;

    public override string Name => name;

    public override IEnumerable<string> Preload =>
        ["Levels/LandCampaign", "Levels/NavalCampaign", "Settings/ads", "Managers/XPManager"];

    public override void Build(SceneBuilder builder) => builder.CreateObject(name + "Marker");
}
