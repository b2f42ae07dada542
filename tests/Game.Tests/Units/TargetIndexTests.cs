using System.Numerics;
using Battlegrid.Engine;
using Xunit;

namespace Battlegrid.Game.Tests.Units;

public sealed class TargetIndexTests
{
    private static List<SceneObject> Scatter(GameEngine engine, Random random, int count, float spread, float lattice)
    {
        var objects = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            // On a coarse lattice many enemies stand at exactly the same distance from a searcher.
            float x = MathF.Round((random.NextSingle() * 2f - 1f) * spread / lattice) * lattice;
            float z = MathF.Round((random.NextSingle() * 2f - 1f) * spread / lattice) * lattice;
            float y = random.Next(4) == 0 ? random.NextSingle() * 3f : 0f;
            SceneObject unit = engine.CreateObject("Enemy " + i, new Vector3(x, y, z), Quaternion.Identity);
            unit.Tag = "TeamB";
            objects.Add(unit);
        }
        return objects;
    }

    private static void AssertSameAsScan(GameEngine engine, Random random, float reach, int queries)
    {
        TargetIndex index = TargetIndex.For(engine, "TeamB");
        IReadOnlyList<SceneObject> list = engine.Tags.View("TeamB");
        for (int q = 0; q < queries; q++)
        {
            var from = new Vector3(MathF.Round((random.NextSingle() * 2f - 1f) * reach), random.Next(3) == 0 ? 1.5f : 0f, MathF.Round((random.NextSingle() * 2f - 1f) * reach));
            // The index first: the scan reads every position, which works out any that moved.
            SceneObject? found = index.Nearest(from);
            SceneObject? expected = TargetIndex.NearestByScan(list, from);
            Assert.True(ReferenceEquals(expected, found), $"from {from}: the scan finds {expected?.Name ?? "none"}, the index {found?.Name ?? "none"}");
        }
    }

    [Theory]
    [InlineData(1, 1, 10f, 1f)]
    [InlineData(2, 40, 30f, 3f)]
    [InlineData(3, 400, 120f, 4f)]
    [InlineData(4, 2000, 200f, 2f)]
    [InlineData(5, 300, 5f, 1f)]
    [InlineData(6, 800, 600f, 8f)]
    public void The_index_finds_the_same_target_as_the_scan_over_every_enemy(int seed, int enemies, float spread, float lattice)
    {
        using var context = new GameTestContext();
        var random = new Random(seed);
        List<SceneObject> army = Scatter(context.Engine, random, enemies, spread, lattice);
        context.Engine.Step(1f / 60f);
        // Some are hit this frame: they are still on the list but about to go.
        foreach (SceneObject dying in army.Where((_, i) => i % 7 == 3))
        {
            dying.Destroy();
        }

        // Searchers inside the field, at its edges and far outside it.
        AssertSameAsScan(context.Engine, random, spread * 0.5f, 300);
        AssertSameAsScan(context.Engine, random, spread * 1.5f, 200);
        AssertSameAsScan(context.Engine, random, spread * 20f, 100);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void The_index_follows_units_that_move_join_and_leave_from_one_frame_to_the_next(int threads, bool onlySome)
    {
        using var context = new GameTestContext();
        GameEngine engine = context.Engine;
        // Positions read over the workers however few the units.
        TargetIndex.TargetIndexes indexes = engine.GetSystem<TargetIndex.TargetIndexes>();
        indexes.ParallelFrom = 16;
        engine.Workers.Threads = threads;
        var random = new Random(11);
        List<SceneObject> army = Scatter(engine, random, 600, 80f, 2f);
        engine.Step(1f / 60f);
        AssertSameAsScan(engine, random, 60f, 100);

        for (int frame = 0; frame < 5; frame++)
        {
            // Every unit, or only those early in the list, so that some stretches of it stand still.
            foreach (SceneObject unit in army.Where((u, i) => !u.IsDestroyed && (!onlySome || i < 150)))
            {
                unit.Transform.Position += new Vector3(random.NextSingle() * 6f - 3f, 0, random.NextSingle() * 6f - 3f);
            }
            army[frame * 10].Destroy();
            army.AddRange(Scatter(engine, random, 5, 100f, 2f));
            engine.Step(1f / 60f);
            AssertSameAsScan(engine, random, 70f, 100);
        }
        Assert.Equal(threads > 1, indexes.GatheredInParallel > 0);
    }

    [Fact]
    public void No_enemy_left_means_no_target()
    {
        using var context = new GameTestContext();
        SceneObject last = Scatter(context.Engine, new Random(1), 1, 10f, 1f)[0];
        context.Engine.Step(1f / 60f);
        last.Destroy();

        Assert.Null(TargetIndex.For(context.Engine, "TeamB").Nearest(Vector3.Zero));
        Assert.Null(TargetIndex.For(context.Engine, "Nobody").Nearest(Vector3.Zero));
    }
}
