using System.Collections;
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Game.Tests.Arena;
using Xunit;

namespace Battlegrid.Game.Tests.Units;

/// <summary>
/// The units' nearest-enemy searches worked out ahead of their state steps, over the workers: a
/// battle must be fought exactly as with every search made in the step itself, on any number of
/// threads, and an answer the world has overtaken before the step must not be taken.
/// </summary>
public sealed class UnitBrainsTests
{
    /// <summary>A battle on the game's battle scene: how it ended, when, every unit every 1.5 s, and the searches that went over the workers.</summary>
    private static (string? Outcome, double Seconds, List<string> Trace, long InParallel) Fight(bool lookAhead, int threads, bool naval, string[] blue, string[] red)
    {
        using var context = new GameTestContext(withScenes: true);
        GameEngine engine = context.Engine;
        UnitBrains brains = engine.GetSystem<UnitBrains>();
        brains.LookAheadOn = lookAhead;
        // Every frame's searches go over the workers, however few, and so does the reading of the enemies' positions.
        brains.ParallelFrom = 1;
        engine.GetSystem<TargetIndex.TargetIndexes>().ParallelFrom = 1;
        engine.Workers.Threads = threads;
        (string? outcome, double seconds, List<string> trace) = TracedBattle.Fight(engine, naval, blue, red, 240);
        return (outcome, seconds, trace, brains.SearchedAheadInParallel);
    }

    [Theory]
    [InlineData(false, new[] { "Rifleman:30", "Machine Gunner:10", "Sniper:5" }, new[] { "Walker:25", "Brute:10", "Runner:10" })]
    [InlineData(true, new[] { "Gunboat:6", "Patrol Boat:6" }, new[] { "Missile Boat:6", "Corvette:2" })]
    public void A_battle_is_the_same_with_searches_worked_out_ahead_on_one_or_four_threads(bool naval, string[] blue, string[] red)
    {
        (string? outcome, double seconds, List<string> trace, _) = Fight(lookAhead: false, threads: 1, naval, blue, red);
        var one = Fight(lookAhead: true, threads: 1, naval, blue, red);
        var four = Fight(lookAhead: true, threads: 4, naval, blue, red);

        Assert.NotNull(outcome);
        Assert.True(trace.Count > 100, $"only {trace.Count} trace lines");
        Assert.Equal(0, one.InParallel);
        Assert.True(four.InParallel > 0, "no search went over the workers");
        foreach (var run in new[] { one, four })
        {
            Assert.Equal(outcome, run.Outcome);
            Assert.Equal(seconds, run.Seconds);
            Assert.Equal(trace.Count, run.Trace.Count);
            for (int i = 0; i < trace.Count; i++)
            {
                Assert.True(trace[i] == run.Trace[i], $"trace line {i}:\n  plain {trace[i]}\n  ahead {run.Trace[i]}");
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

    /// <summary>Changes the world in the first frame the watched condition holds (or in a given frame), before the unit's step.</summary>
    private sealed class StepMeddler : Behaviour
    {
        public Func<long, bool>? Ready;
        public long InFrame = -1;
        public Action? Meddle;
        public long MeddledInFrame = -1;

        protected override void OnSceneStart() => StartRoutine(Watch());

        private IEnumerator Watch()
        {
            while (MeddledInFrame < 0)
            {
                long frame = Engine.Time.Frame;
                if (InFrame >= 0 ? frame == InFrame : Ready!(frame))
                {
                    Meddle!();
                    MeddledInFrame = frame;
                }
                yield return null;
            }
        }
    }

    /// <summary>
    /// A zombie and enemies listed far, nearer, nearest, then farther again; the world is changed
    /// before the zombie's search (in the frame it was worked out ahead, or the given frame). Gives
    /// the frame, the target drawn and the next number of the engine's random numbers.
    /// </summary>
    private static (long Frame, string Target, int NextRandom) MeddledZombieSearch(bool lookAhead, long inFrame, string change)
    {
        using var world = new UnitWorld();
        world.Engine.GetSystem<UnitBrains>().LookAheadOn = lookAhead;
        SceneObject[] enemies =
        [
            world.Dummy("Far", new Vector3(0, 0, 40), "TeamB"),
            world.Dummy("Nearer", new Vector3(20, 0, 0), "TeamB"),
            world.Dummy("Nearest", new Vector3(0, 0, -12), "TeamB"),
            world.Dummy("Farther", new Vector3(-30, 0, 0), "TeamB"),
        ];
        StepMeddler meddler;
        using (world.Engine.BeginCreation())
        {
            meddler = world.Engine.CreateObject("Meddler").AddComponent<StepMeddler>();
        }
        UnitBehaviour zombie = world.Unit("Zombie", "Zombie", Vector3.Zero, "TeamA");
        meddler.Ready = frame => zombie.HasSearchAhead(frame);
        meddler.InFrame = inFrame;
        meddler.Meddle = change switch
        {
            "nothing" => () => { }
            ,
            "a nearer one destroyed" => () => enemies[2].Destroy(),
            "another one destroyed" => () => enemies[3].Destroy(),
            "zombie moved" => () => zombie.Transform.Position = new Vector3(-25, 0, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(change), change, "unknown change"),
        };

        Assert.True(world.RunUntil(() => meddler.MeddledInFrame >= 0, 10), "the zombie never searched");

        Assert.Equal(meddler.MeddledInFrame, world.Engine.Time.Frame);
        return (meddler.MeddledInFrame, zombie.Target?.Object.Name ?? "-", world.Engine.Random.Next());
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("a nearer one destroyed")]
    [InlineData("another one destroyed")]
    [InlineData("zombie moved")]
    public void A_zombie_draws_as_often_as_its_own_scan_would_when_the_enemies_changed_before_its_search(string change)
    {
        var ahead = MeddledZombieSearch(lookAhead: true, inFrame: -1, change);
        var plain = MeddledZombieSearch(lookAhead: false, inFrame: ahead.Frame, change);

        Assert.Equal(plain, ahead);
    }
}
