using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The units' look-ahead of the frame. Just before the routines are resumed, it finds the units
/// whose state step is due and that will search for a target, and makes each search from the
/// world as it stands then, split in blocks over the engine's workers; each unit writes only its
/// own answer. A unit that takes the nearest enemy gets it found; a zombie, which draws a random
/// enemy each time its scan meets one nearer than all before it, gets the scan made and only
/// draws in its step. The step itself still runs in the routines' order on the main thread and
/// takes the answer only while it still holds: the same frame, the same enemy list (no unit
/// joined or left it), the searcher where it stood, and the enemy found (for a zombie, none of
/// the enemies it draws at) not about to be destroyed. Otherwise the step searches again itself,
/// so the battle is the same as without the look-ahead, and the same on any number of threads.
/// </summary>
public sealed class UnitBrains : IGameSystem<UnitBrains>, IBlockWork
{
    /// <summary>Below this many searches a frame they are not split over the workers.</summary>
    public const int DefaultParallelFrom = 32;

    private const int BlockSize = 8;

    private readonly GameEngine engine;
    private readonly List<UnitBehaviour> due = new();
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

    private void LookAhead()
    {
        if (!LookAheadOn)
        {
            return;
        }
        long frame = engine.Time.Frame;
        due.Clear();
        // A unit's state routine that is due runs the unit's step next.
        foreach (RoutineHandle routine in engine.Routines.DueRoutines())
        {
            if (routine.Owner is UnitBehaviour unit && unit.SearchComing(routine))
            {
                due.Add(unit);
            }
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
}

public abstract partial class UnitBehaviour
{
    // The look-ahead's part of a unit: its state routine, and the search worked out for it.
    private RoutineHandle? stateRoutine;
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

    // Whether the routine is this unit's state routine, due now, and its step will search for a
    // target; reads only (HasTarget would drop a dead target).
    internal bool SearchComing(RoutineHandle routine)
    {
        if (routine != stateRoutine || IsDestroyed || !Object.ActiveInHierarchy)
        {
            return false;
        }
        if (State != AIState.SEARCHING || !(SearchesNearest || DrawsAtEachNearer) || IsRemoteCopy || string.IsNullOrEmpty(TargetTag))
        {
            return false;
        }
        if (Target is not null)
        {
            SceneObject obj = Target.Object;
            if (!(obj.IsDestroyed || obj.IsDestroyPending || !obj.ActiveInHierarchy))
            {
                return false;
            }
        }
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

