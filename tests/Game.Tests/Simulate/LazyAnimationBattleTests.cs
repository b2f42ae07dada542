using Battlegrid.Engine;
using Xunit;
using static Battlegrid.Game.Tests.BattleTestTools;

namespace Battlegrid.Game.Tests.Simulate;

/// <summary>
/// Animators that work their pose out only when a muzzle or a striking hand is looked at must fight
/// the battle that animators writing every frame fight: same end, same time, same survivors, and
/// every unit in the same place with the same health along the way.
/// </summary>
public sealed class LazyAnimationBattleTests : IDisposable
{
    public void Dispose()
    {
        Animator.LazyPosesByDefault = true;
        GameStartup.ResetProcessState();
    }

    private static (SimulationResult Result, List<string> Trace) Fight(bool lazy, bool naval, string[] blue, string[] red)
    {
        Animator.LazyPosesByDefault = lazy;
        using var log = new StringWriter();
        SimulationResult result = BattleSimulation.Run(new SimulationSettings
        {
            Naval = naval,
            Blue = blue.Select(Order).ToList(),
            Red = red.Select(Order).ToList(),
            Seed = 7,
            MaxSeconds = 240,
            TraceEvery = 1.5,
        }, log);
        List<string> trace = log.ToString().Split('\n').Where(l => l.StartsWith("-- ", StringComparison.Ordinal) || l.StartsWith("Team", StringComparison.Ordinal)).ToList();
        return (result, trace);
    }

    private static string Survivors(IReadOnlyList<SurvivorCount> counts) => string.Join(", ", counts.Select(c => c.ToString()));

    [Theory]
    [InlineData(false, new[] { "Rifleman:30", "Machine Gunner:10" }, new[] { "Walker:25", "Brute:10", "Runner:5" })]
    [InlineData(true, new[] { "Gunboat:6", "Patrol Boat:6" }, new[] { "Missile Boat:6", "Corvette:2" })]
    public void A_battle_ends_the_same_with_poses_worked_out_only_when_looked_at(bool naval, string[] blue, string[] red)
    {
        (SimulationResult eager, List<string> eagerTrace) = Fight(lazy: false, naval, blue, red);
        (SimulationResult lazy, List<string> lazyTrace) = Fight(lazy: true, naval, blue, red);

        Assert.NotEqual(SimulationResult.Undecided, eager.Outcome);
        Assert.Equal(eager.Outcome, lazy.Outcome);
        Assert.Equal(eager.Seconds, lazy.Seconds);
        Assert.Equal(Survivors(eager.TeamA), Survivors(lazy.TeamA));
        Assert.Equal(Survivors(eager.TeamB), Survivors(lazy.TeamB));
        Assert.True(eagerTrace.Count > 10, $"only {eagerTrace.Count} trace lines");
        Assert.Equal(eagerTrace.Count, lazyTrace.Count);
        for (int i = 0; i < eagerTrace.Count; i++)
        {
            Assert.True(eagerTrace[i] == lazyTrace[i], $"trace line {i}:\n  eager {eagerTrace[i]}\n  lazy  {lazyTrace[i]}");
        }
    }
}
