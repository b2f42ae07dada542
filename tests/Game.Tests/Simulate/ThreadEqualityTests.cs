using System.Globalization;
using static Battlegrid.Game.Tests.BattleTestTools;

namespace Battlegrid.Game.Tests.Simulate;

/// <summary>
/// A whole battle fought as "simulate" fights it, on one thread and on four: the same outcome,
/// length, survivors and trace of every unit. The armies are 600 units, so the split phases of the
/// step (the crowd's neighbours and moves, the colliders' poses and the contact pairs, which stay on
/// one thread below 512 agents or colliders) do go over the workers.
/// </summary>
public sealed class ThreadEqualityTests
{
    public static TheoryData<bool, string[], string[]> Battles => new()
    {
        { false, ["Rifleman:200", "Machine Gunner:60", "Rocket Trooper:40"], ["Walker:200", "Runner:70", "Spitter:30"] },
        { true, ["Patrol Boat:200", "Gunboat:60", "Missile Boat:40"], ["Patrol Boat:180", "Corvette:60", "Gunboat:60"] },
    };

    [Theory]
    [MemberData(nameof(Battles))]
    public void A_battle_on_four_threads_is_the_battle_on_one(bool naval, string[] blue, string[] red)
    {
        (SimulationResult one, string oneTrace) = Fight(naval, blue, red, threads: 1);
        (SimulationResult four, string fourTrace) = Fight(naval, blue, red, threads: 4);

        Assert.Equal(600, one.TeamASize + one.TeamBSize);
        Assert.Equal(one.Outcome, four.Outcome);
        Assert.Equal(one.Seconds, four.Seconds);
        Assert.Equal(one.TeamA, four.TeamA);
        Assert.Equal(one.TeamB, four.TeamB);
        // The battle did happen: units moved and some fell.
        Assert.True(one.TeamA.Sum(s => s.Count) + one.TeamB.Sum(s => s.Count) < 600, "no unit fell");
        Assert.Equal(oneTrace, fourTrace);
    }

    private static (SimulationResult Result, string Trace) Fight(bool naval, string[] blue, string[] red, int threads)
    {
        using var log = new StringWriter(CultureInfo.InvariantCulture);
        SimulationResult result = BattleSimulation.Run(new SimulationSettings
        {
            Naval = naval,
            Blue = blue.Select(Order).ToList(),
            Red = red.Select(Order).ToList(),
            Seed = 4,
            Threads = threads,
            MaxSeconds = 20,
            TraceEvery = 2,
        }, log);
        // The trace's lines alone: the log's other lines tell wall times that differ from run to run.
        string trace = string.Join('\n', log.ToString().Split('\n')
            .Where(l => l.StartsWith("-- ", StringComparison.Ordinal) || l.StartsWith(MatrixGrid.TeamAName + " ", StringComparison.Ordinal) || l.StartsWith(MatrixGrid.TeamBName + " ", StringComparison.Ordinal)));
        Assert.Contains("-- 18.0 s", trace);
        return (result, trace);
    }
}
