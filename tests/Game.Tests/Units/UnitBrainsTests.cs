using System.Collections;
using System.Numerics;
using Battlegrid.Engine;
using Xunit;

namespace Battlegrid.Game.Tests.Units;

/// <summary>
/// The units' nearest-enemy searches worked out ahead of their state steps, over the workers: a
/// battle must be fought exactly as with every search made in the step itself, on any number of
/// threads, and an answer the world has overtaken before the step must not be taken.
/// </summary>
public sealed class UnitBrainsTests : IDisposable
{
    public void Dispose()
    {
        UnitBrains.LookAheadByDefault = true;
        UnitBrains.ParallelFromByDefault = UnitBrains.DefaultParallelFrom;
        GameStartup.ResetProcessState();
    }

    private static (SimulationResult Result, List<string> Trace) Fight(bool lookAhead, int threads, bool naval, string[] blue, string[] red)
    {
        UnitBrains.LookAheadByDefault = lookAhead;
        // Every frame's searches go over the workers, however few.
        UnitBrains.ParallelFromByDefault = 1;
        using var log = new StringWriter();
        SimulationResult result = BattleSimulation.Run(new SimulationSettings
        {
            Naval = naval,
            Blue = blue.Select(Order).ToList(),
            Red = red.Select(Order).ToList(),
            Seed = 5,
            MaxSeconds = 240,
            TraceEvery = 1.5,
            Threads = threads,
        }, log);
        List<string> trace = log.ToString().Split('\n').Where(l => l.StartsWith("-- ", StringComparison.Ordinal) || l.StartsWith("Team", StringComparison.Ordinal)).ToList();
        return (result, trace);
    }

    private static ArmyOrder Order(string text)
    {
        Assert.True(ArmyOrder.TryParse(text, out ArmyOrder? order, out string? problem), problem);
        return order!;
    }

    private static string Survivors(IReadOnlyList<SurvivorCount> counts) => string.Join(", ", counts.Select(c => c.ToString()));

    [Theory]
    [InlineData(false, new[] { "Rifleman:30", "Machine Gunner:10", "Sniper:5" }, new[] { "Walker:25", "Brute:10", "Runner:10" })]
    [InlineData(true, new[] { "Gunboat:6", "Patrol Boat:6" }, new[] { "Missile Boat:6", "Corvette:2" })]
    public void A_battle_is_the_same_with_searches_worked_out_ahead_on_one_or_four_threads(bool naval, string[] blue, string[] red)
    {
        (SimulationResult plain, List<string> plainTrace) = Fight(lookAhead: false, threads: 1, naval, blue, red);
        long before = UnitBrains.SearchedAheadInParallel;
        (SimulationResult one, List<string> oneTrace) = Fight(lookAhead: true, threads: 1, naval, blue, red);
        Assert.Equal(before, UnitBrains.SearchedAheadInParallel);
        (SimulationResult four, List<string> fourTrace) = Fight(lookAhead: true, threads: 4, naval, blue, red);
        Assert.True(UnitBrains.SearchedAheadInParallel > before, "no search went over the workers");

        Assert.NotEqual(SimulationResult.Undecided, plain.Outcome);
        Assert.True(plainTrace.Count > 10, $"only {plainTrace.Count} trace lines");
        foreach ((SimulationResult result, List<string> trace) in new[] { (one, oneTrace), (four, fourTrace) })
        {
            Assert.Equal(plain.Outcome, result.Outcome);
            Assert.Equal(plain.Seconds, result.Seconds);
            Assert.Equal(Survivors(plain.TeamA), Survivors(result.TeamA));
            Assert.Equal(Survivors(plain.TeamB), Survivors(result.TeamB));
            Assert.Equal(plainTrace.Count, trace.Count);
            for (int i = 0; i < plainTrace.Count; i++)
            {
                Assert.True(plainTrace[i] == trace[i], $"trace line {i}:\n  plain {plainTrace[i]}\n  ahead {trace[i]}");
            }
        }
    }

    /// <summary>Changes the world between the look-ahead and the unit's step: its routine runs before the unit's in the frame.</summary>
    private sealed class Meddler : Behaviour
    {
        public UnitBehaviour? Unit;
        public Action? Meddle;
        public long MeddledInFrame = -1;

        protected override void OnSceneStart() => StartRoutine(Watch());

        private IEnumerator Watch()
        {
            while (MeddledInFrame < 0)
            {
                if (Unit!.HasSearchAhead(Engine.Time.Frame))
                {
                    Meddle!();
                    MeddledInFrame = Engine.Time.Frame;
                }
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("destroyed", "Far")]
    [InlineData("switched off", "Far")]
    [InlineData("appearing", "Nearest")]
    public void A_search_worked_out_ahead_is_not_taken_once_the_enemies_changed_before_the_step(string change, string expected)
    {
        using var world = new UnitWorld();
        SceneObject near = world.Dummy("Near", new Vector3(0, 0, 20), "TeamB");
        world.Dummy("Far", new Vector3(0, 0, 40), "TeamB");
        SceneObject nearest = world.Dummy("Nearest", new Vector3(0, 0, 12), "TeamB");
        nearest.SetActive(false);
        Meddler meddler;
        using (world.Engine.BeginCreation())
        {
            meddler = world.Engine.CreateObject("Meddler").AddComponent<Meddler>();
        }
        SoldierAI soldier = world.Infantry<SoldierAI>("Rifleman", Vector3.Zero, "TeamA");
        meddler.Unit = soldier;
        meddler.Meddle = change switch
        {
            "destroyed" => () => near.Destroy(),
            "switched off" => () => near.SetActive(false),
            _ => () => nearest.SetActive(true),
        };

        Assert.True(world.RunUntil(() => meddler.MeddledInFrame >= 0, 5), "the unit never searched");

        Assert.Equal(meddler.MeddledInFrame, world.Engine.Time.Frame);
        Assert.Equal(expected, soldier.Target?.Object.Name);
    }
}
