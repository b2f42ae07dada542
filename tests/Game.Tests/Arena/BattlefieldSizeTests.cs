/*
 * Loads the battle scene with one unit in each far corner and checks that the grid has the
 * expected number of cells, that obstacles stand outside it and that its left cells can be walked.
 * The armies are written straight into GameManager before the scene loads, because the arena takes
 * its size from them.
 */
using Battlegrid.Engine;
using Xunit;

namespace Battlegrid.Game.Tests.Arena;

public sealed class BattlefieldSizeTests
{
    [Theory]
    [InlineData(false, 8, 12)]
    [InlineData(false, 40, 60)]
    [InlineData(true, 30, 40)]
    public void The_arena_grows_to_its_armies_and_the_scenery_stands_clear_of_it(bool naval, int rows, int columns)
    {
        using var context = new GameTestContext(withScenes: true);
        GameStartup.InitializeGame(context.Engine);
        GameManager game = GameManager.Instance;
        game.NavalMode = naval;
        game.AIMode = true;
        game.SessionStatus = 1;
        // Only the far corners are taken: the arena is sized by the furthest row and column it is handed.
        game.TeamA = [new CellProperties { RowIndex = rows - 1, ColumnIndex = columns - 1 }];
        game.TeamB = [new CellProperties { RowIndex = 0, ColumnIndex = 0 }];
        context.Engine.Scenes.Load(nameof(Scenes.GamePlay));
        context.RunFor(0.2);

        MatrixGrid arena = MatrixGrid.Instance!;
        // Eight rows by twelve columns must give 96 left cells.
        Assert.Equal(rows * columns, arena.LeftCells.Count);
        (float halfWidth, float halfDepth) = arena.FieldExtent();
        foreach (NavObstacle obstacle in context.Engine.FindAll<NavObstacle>())
        {
            System.Numerics.Vector3 at = obstacle.Transform.Position;
            // How far the obstacle extends from its centre: the radius of a circle, otherwise half
            // the longer ground side.
            float reach = obstacle.Shape == NavObstacleShape.Circle ? obstacle.Radius : MathF.Max(obstacle.Transform.LocalScale.X, obstacle.Transform.LocalScale.Z) * 0.5f;
            // Being outside along one axis is enough. An obstacle at X 50 with reach 3 begins at
            // 47, so it is clear when halfWidth is below 47.
            bool clear = MathF.Abs(at.X) - reach > halfWidth || MathF.Abs(at.Z) - reach > halfDepth;
            Assert.True(clear, $"{obstacle.Object.Name} at {at} stands on the field (±{halfWidth}, ±{halfDepth})");
        }
        Assert.All(arena.LeftCells, cell => Assert.True(context.Engine.Navigation.IsWalkable(cell.Transform.Position, naval ? NavSurfaces.Water : NavSurfaces.Land), $"cell at {cell.Transform.Position} cannot be walked"));
    }
}
