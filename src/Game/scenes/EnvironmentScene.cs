using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The land battlefield of a match between two players: the free battle's ground, lane, hills, woods and villages.</summary>
public sealed class EnvironmentScene : SceneDefinition
{
    private readonly EnvironmentFreemodeScene land = new();

    public override string Name => MatrixGrid.OnlineLandScenery;

    public override void Build(SceneBuilder builder) => land.Build(builder);
}
