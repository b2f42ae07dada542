using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The units' look-ahead of the frame. Just before the routines are resumed, it finds the units
/// whose state step is due and works out what each step will decide from the world as it stands
/// then, split in blocks over the engine's workers; each unit writes only its own answer. A unit
/// that will search gets the nearest enemy; one that chases, its distance to its target; one that
/// attacks, the turn of its aiming part towards the target. The step itself still runs in the
/// routines' order on the main thread, makes every change to the world itself, and takes an
/// answer only while what it was worked out from still holds: for a search the same frame, the
/// same enemy list (no unit joined or left it), the searcher where it stood, and the enemy found
/// not about to be destroyed; for a chase or an attack the same frame and state, the same live
/// target where it stood, and the unit (and its aiming part) where and as it stood. Otherwise the
/// step works it out again itself, so the battle is the same as without the look-ahead, and the
/// same on any number of threads.
/// </summary>
public sealed class UnitBrains : IGameSystem<UnitBrains>, IBlockWork
{
    /// <summary>Below this many searches a frame they are not split over the workers.</summary>
    public const int DefaultParallelFrom = 32;

    private const int BlockSize = 8;

    private readonly GameEngine engine;
    private readonly List<UnitBehaviour> due = new();
    private readonly StepWork steps = new();
    private readonly Dictionary<string, (TargetIndex Index, int Version)> indexes = new(StringComparer.Ordinal);
    private int searchSection;

    private UnitBrains(GameEngine engine)
    {
        this.engine = engine;
        searchSection = engine.Profile.Register(BattleProfile.TargetSearch);
        engine.Routines.Resuming += LookAhead;
    }

    public static UnitBrains Create(GameEngine engine) => new(engine);

    /// <summary>Searches from this many a frame on go over the workers; tests lower it to take that path with a few units.</summary>
    internal int ParallelFrom { get; set; } = DefaultParallelFrom;

    /// <summary>Whether searches are worked out ahead at all (tests compare the battle without).</summary>
    internal bool LookAheadOn { get; set; } = true;

    /// <summary>Searches worked out ahead so far, and how many of them went over the workers (for tests).</summary>
    internal long SearchedAhead { get; private set; }

    internal long SearchedAheadInParallel { get; private set; }

    /// <summary>Chase and attack steps worked out ahead so far, and how many of them over the workers (for tests).</summary>
    internal long StepsAhead { get; private set; }

    internal long StepsAheadInParallel { get; private set; }

    /// <summary>Chase and attack steps that took what was worked out for them (for tests).</summary>
    internal long StepsTaken { get; set; }

    private void LookAhead()
    {
        if (!LookAheadOn)
        {
            return;
        }
        long frame = engine.Time.Frame;
        due.Clear();
        steps.Units.Clear();
        // A unit's state routine that is due runs the unit's step next.
        foreach (RoutineHandle routine in engine.Routines.DueRoutines())
        {
            if (routine.Owner is UnitBehaviour unit)
            {
                switch (unit.ComingStep(routine))
                {
                    case StepComing.Search:
                        due.Add(unit);
                        break;
                    case StepComing.ChaseOrAttack:
                        steps.Units.Add(unit);
                        break;
                }
            }
        }
        if (steps.Units.Count > 0)
        {
            steps.Frame = frame;
            steps.Delta = engine.Time.Delta;
            int stepBlocks = (steps.Units.Count + BlockSize - 1) / BlockSize;
            if (steps.Units.Count >= ParallelFrom && engine.Workers.Threads > 1)
            {
                engine.Workers.Run(steps, stepBlocks);
                StepsAheadInParallel += steps.Units.Count;
            }
            else
            {
                for (int b = 0; b < stepBlocks; b++)
                {
                    steps.RunBlock(b);
                }
            }
            StepsAhead += steps.Units.Count;
            steps.Units.Clear();
        }
        if (due.Count == 0)
        {
            return;
        }
        using (engine.Profile.Measure(searchSection))
        {
            // The indexes are brought up to date here, on the main thread; from then on a search only reads them.
            indexes.Clear();
            foreach (UnitBehaviour unit in due)
            {
                if (!indexes.TryGetValue(unit.TargetTag, out (TargetIndex Index, int Version) entry))
                {
                    TargetIndex index = TargetIndex.For(engine, unit.TargetTag);
                    index.Refresh();
                    entry = (index, engine.Tags.Version(unit.TargetTag));
                    indexes[unit.TargetTag] = entry;
                }
                unit.PlanSearch(entry.Index, entry.Version, frame);
            }
            int blocks = (due.Count + BlockSize - 1) / BlockSize;
            if (due.Count >= ParallelFrom && engine.Workers.Threads > 1)
            {
                engine.Workers.Run(this, blocks);
                SearchedAheadInParallel += due.Count;
            }
            else
            {
                for (int b = 0; b < blocks; b++)
                {
                    RunBlock(b);
                }
            }
            SearchedAhead += due.Count;
        }
        due.Clear();
    }

    public void RunBlock(int block)
    {
        int end = Math.Min(due.Count, (block + 1) * BlockSize);
        for (int i = block * BlockSize; i < end; i++)
        {
            due[i].SearchAhead();
        }
    }

    // The chase and attack steps of the frame, worked out block by block.
    private sealed class StepWork : IBlockWork
    {
        public readonly List<UnitBehaviour> Units = new();
        public long Frame;
        public float Delta;

        public void RunBlock(int block)
        {
            int end = Math.Min(Units.Count, (block + 1) * BlockSize);
            for (int i = block * BlockSize; i < end; i++)
            {
                Units[i].StepAhead(Frame, Delta);
            }
        }
    }
}

public abstract partial class UnitBehaviour
{
    // The look-ahead's part of a unit: its state routine, the search worked out for it, and the
    // chase or attack step worked out for it (what it was worked out from, and the answer).
    private RoutineHandle? stateRoutine;
    private UnitBrains? brains;
    private long stepPlanFrame = -1;
    private AIState stepPlanState;
    private Transform? stepPlanTarget;
    private Vector3 stepPlanTargetAt;
    private Vector3 stepPlanFrom;
    private Vector3 stepPlanAimFrom;
    private Quaternion stepPlanAimRotation;
    private Quaternion stepPlanTurned;
    private float stepPlanDistance;
    private float stepPlanDelta;
    private TargetIndex? plannedIndex;
    private long plannedFrame = -1;
    private int plannedVersion;
    private Vector3 plannedFrom;
    private SceneObject? plannedNearest;

    /// <summary>Whether the nearest enemy by <see cref="TargetIndex"/> is what this kind's search takes (so it can be found ahead).</summary>
    protected virtual bool SearchesNearest => true;

    /// <summary>
    /// Whether this kind's search draws a random enemy each time it meets one nearer than all
    /// before it in the enemy list (so the scan can be made ahead and only the draws in the step).
    /// </summary>
    protected virtual bool DrawsAtEachNearer => false;

    // For a search that draws at each nearer enemy: the places in the enemy list of those enemies, worked out ahead.
    private List<int>? plannedNearer;

    // What the step of this unit's state routine, due now, will do as far as the look-ahead cares;
    // reads only (HasTarget would drop a dead target).
    internal StepComing ComingStep(RoutineHandle routine)
    {
        if (routine != stateRoutine || IsDestroyed || IsRemoteCopy || !Object.ActiveInHierarchy)
        {
            return StepComing.None;
        }
        bool liveTarget = Target is not null && !(Target.Object.IsDestroyed || Target.Object.IsDestroyPending || !Target.Object.ActiveInHierarchy);
        switch (State)
        {
            case AIState.SEARCHING:
                return !liveTarget && (SearchesNearest || DrawsAtEachNearer) && !string.IsNullOrEmpty(TargetTag) ? StepComing.Search : StepComing.None;
            case AIState.CHASING:
            case AIState.ATTACKING:
                return liveTarget ? StepComing.ChaseOrAttack : StepComing.None;
            default:
                return StepComing.None;
        }
    }

    // On a worker: works out this unit's chase or attack step from the poses as they stand, when
    // every pose it needs is worked out already (reading one that is not would write it); writes only this unit's answer.
    internal void StepAhead(long frame, float delta)
    {
        stepPlanFrame = -1;
        Transform? target = Target;
        if (target is null || !target.TryPeekWorldPose(out Vector3 at, out _) || !Transform.TryPeekWorldPose(out Vector3 own, out _))
        {
            return;
        }
        if (State == AIState.ATTACKING)
        {
            Transform part = AimPart;
            if (!part.TryPeekWorldPose(out Vector3 aimFrom, out Quaternion aimRotation))
            {
                return;
            }
            stepPlanAimFrom = aimFrom;
            stepPlanAimRotation = aimRotation;
            stepPlanTurned = TurnedTowards(aimRotation, aimFrom, at, delta);
        }
        else
        {
            stepPlanDistance = Vector3.Distance(at, own);
        }
        stepPlanState = State;
        stepPlanDelta = delta;
        stepPlanTarget = target;
        stepPlanTargetAt = at;
        stepPlanFrom = own;
        stepPlanFrame = frame;
    }

    /// <summary>Whether a chase or attack step was worked out ahead for this unit in this frame and not yet taken.</summary>
    internal bool HasStepAhead(long frame) => stepPlanFrame == frame;

    // The chase step's distance worked out ahead, while the target and the unit stand where they stood.
    private float? PlannedDistance(Vector3 at, Vector3 own)
    {
        if (!TakeStepPlan(AIState.CHASING, at, own))
        {
            return null;
        }
        return stepPlanDistance;
    }

    // Turns the aiming part as worked out ahead, while target, unit and aiming part stand as they stood; false leaves it to the step.
    private bool TurnAsPlanned(Vector3 at)
    {
        if (!TakeStepPlan(AIState.ATTACKING, at, Transform.Position))
        {
            return false;
        }
        Transform part = AimPart;
        if (part.Rotation != stepPlanAimRotation || part.Position != stepPlanAimFrom)
        {
            return false;
        }
        part.Rotation = stepPlanTurned;
        return true;
    }

    private bool TakeStepPlan(AIState state, Vector3 at, Vector3 own)
    {
        if (stepPlanFrame != Engine.Time.Frame)
        {
            return false;
        }
        stepPlanFrame = -1;
        if (stepPlanState != state || !ReferenceEquals(stepPlanTarget, Target) || stepPlanTargetAt != at || stepPlanFrom != own || stepPlanDelta != Engine.Time.Delta)
        {
            return false;
        }
        brains!.StepsTaken++;
        return true;
    }

    /// <summary>Whether a search was worked out ahead for this unit's step of this frame and not yet taken.</summary>
    internal bool HasSearchAhead(long frame) => plannedFrame == frame;

    internal void PlanSearch(TargetIndex index, int version, long frame)
    {
        plannedIndex = index;
        plannedVersion = version;
        plannedFrame = frame;
        plannedFrom = Transform.Position;
        plannedNearest = null;
    }

    // On a worker: reads the prepared index only and writes this unit's own answer.
    internal void SearchAhead()
    {
        if (SearchesNearest)
        {
            plannedNearest = plannedIndex!.NearestAsPrepared(plannedFrom);
        }
        else
        {
            plannedIndex!.NearerInTurnAsPrepared(plannedFrom, plannedNearer ??= new List<int>());
        }
    }

    /// <summary>
    /// The places in the enemy list of the enemies each nearer than all before them, as worked out
    /// ahead, while that still holds: the same frame and enemy list, the searcher where it stood,
    /// and none of those enemies about to be destroyed since (any other one dropping out leaves
    /// them the same). Null when the step must scan itself.
    /// </summary>
    private protected List<int>? NearerInTurnAhead()
    {
        if (plannedFrame != Engine.Time.Frame || plannedIndex is null || plannedNearer is null)
        {
            return null;
        }
        plannedFrame = -1;
        if (plannedVersion != Engine.Tags.Version(TargetTag) || plannedFrom != Transform.Position)
        {
            return null;
        }
        IReadOnlyList<SceneObject> enemies = Enemies();
        foreach (int i in plannedNearer)
        {
            if (enemies[i].IsDestroyPending)
            {
                return null;
            }
        }
        return plannedNearer;
    }

    /// <summary>The nearest enemy from where the unit stands: the answer found ahead while it still holds, else a search now.</summary>
    private SceneObject? NearestEnemy()
    {
        Vector3 from = Transform.Position;
        if (plannedFrame == Engine.Time.Frame && plannedIndex is not null)
        {
            plannedFrame = -1;
            // Within the frame positions stand still, and an enemy that leaves or joins changes the
            // list's version; one about to be destroyed only drops out of the answer if it was the answer.
            if (plannedVersion == Engine.Tags.Version(TargetTag) && plannedFrom == from && plannedNearest is not { IsDestroyPending: true })
            {
                return plannedNearest;
            }
        }
        return TargetIndex.For(Engine, TargetTag).Nearest(from);
    }
}

/// <summary>What a unit's step that is due will do, as far as the look-ahead cares.</summary>
internal enum StepComing
{
    None,
    Search,
    ChaseOrAttack,
}
