/*
 * Checks that the per-shooter query filters are reused and do not pile up as shooters are
 * destroyed. One long-lived shooter keeps its filter while waves of short-lived ones ask for
 * theirs and are destroyed at once, and the filter system's count is read at the end.
 */
using Battlegrid.Engine;
using Xunit;

namespace Battlegrid.Game.Tests.Weapons;

public sealed class ShotFilterTests
{
    [Fact]
    public void Each_shooter_keeps_one_filter_and_the_filters_of_destroyed_shooters_are_dropped()
    {
        using var context = new GameTestContext();
        GameEngine engine = context.Engine;
        SceneObject keeper = engine.CreateObject("keeper");
        QueryFilter kept = WeaponSystem.ShotFilter(keeper);
        Assert.Same(kept, WeaponSystem.ShotFilter(keeper));
        Assert.Same(keeper, kept.Ignore);

        // Far more shooters come and go than ever stand at once, as in a long battle.
        for (int wave = 0; wave < 20; wave++)
        {
            var shooters = new List<SceneObject>();
            for (int i = 0; i < 100; i++)
            {
                SceneObject shooter = engine.CreateObject($"shooter {wave}.{i}");
                Assert.Same(shooter, WeaponSystem.ShotFilter(shooter).Ignore);
                shooters.Add(shooter);
            }
            shooters.ForEach(engine.DestroyNow);
        }

        WeaponSystem.ShotFilters filters = engine.GetSystem<WeaponSystem.ShotFilters>();
        // 2001 shooters have asked for a filter, but at most 101 existed at a time. The upper
        // limit leaves room for entries not yet dropped, and the lower one stands for the keeper.
        Assert.InRange(filters.Count, 1, 512);
        Assert.Same(kept, WeaponSystem.ShotFilter(keeper));
    }
}
