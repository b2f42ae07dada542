/*
 * Loads the weapons range scene and lets it run by itself for 16 seconds of game time, checking it
 * at the start, halfway and at the end. The scene needs no input from the test, so the checks rest
 * on object names, team tags and the log.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Arena;

public sealed class WeaponRangeTests : IDisposable
{
    private readonly GameTestContext context = new(withScenes: true);

    public void Dispose() => context.Dispose();

    [Fact]
    public void On_the_weapons_range_both_lines_lose_dummies_the_wreck_settles_and_the_ship_sinks()
    {
        context.Engine.Scenes.Load(WeaponRangeScene.SceneName);
        // The starting counts are kept because the end of the test only asks that each line has
        // become shorter.
        int startA = context.Engine.Tags.Count("TeamA");
        int startB = context.Engine.Tags.Count("TeamB");
        Assert.Equal(7, startA);
        Assert.Equal(7, startB);

        context.RunFor(8.0);
        SceneObject? debris = context.Engine.FindByName("Debris 1");
        Assert.NotNull(debris);
        // A piece that has settled no longer has its rigid body, so the missing component shows
        // that it came to rest.
        Assert.Null(debris.GetComponent<Rigidbody>());
        Assert.True(debris.Transform.Position.Y < 3f, $"debris should have fallen, at {debris.Transform.Position}");

        context.RunFor(8.0);
        Assert.Null(context.Engine.FindByName("Sinking ship"));
        Assert.True(context.Engine.Tags.Count("TeamA") < startA, "Team A's line should have lost dummies");
        Assert.True(context.Engine.Tags.Count("TeamB") < startB, "Team B's line should have lost dummies");
        // A pool that holds objects shows that shots and effects went through it.
        ObjectPoolManager? pool = context.Engine.FindFirst<ObjectPoolManager>();
        Assert.NotNull(pool);
        Assert.True(pool.Count > 0, "shots and effects should have gone through the pool");
        Assert.DoesNotContain(context.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
