using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The units' look-ahead of the frame. Just before the routines are resumed, it finds the units
/// whose state step is due and that will search for a target, and searches the nearest enemy of
/// each from the world as it stands then, split in blocks over the engine's workers; each unit
/// writes only its own answer. The step itself still runs in the routines' order on the main
/// thread and takes the answer only while it still holds: the same frame, the same enemy list
/// (no unit joined or left it), the searcher where it stood, and the enemy found not about to be
/// destroyed. Otherwise the step searches again itself, so the battle is the same as without the
/// look-ahead, and the same on any number of threads.
/// </summary>
public sealed class UnitBrains : IGameSystem<UnitBrains>, IBlockWork
{
    /// <summary>Below this many searches a frame they are not split over the workers.</summary>
    public const int DefaultParallelFrom = 128;

    private const int BlockSize = 32;

    private readonly GameEngine engine;
    private readonly List<UnitBehaviour> units = new();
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
    internal int ParallelFrom { get; set; } = ParallelFromByDefault;

    /// <summary>Whether searches are worked out ahead at all (tests compare the battle without).</summary>
    internal bool LookAheadOn { get; set; } = LookAheadByDefault;

    /// <summary>What new engines start with; tests change them around battles they build through the game's own entry points.</summary>
    internal static int ParallelFromByDefault = DefaultParallelFrom;

    internal static bool LookAheadByDefault = true;

    /// <summary>Searches worked out ahead in this process, and how many of them went over the workers (for tests).</summary>
    internal static long SearchedAhead { get; private set; }

    internal static long SearchedAheadInParallel { get; private set; }

    /// <summary>Takes a unit whose state machine has started; it leaves when it dies or is destroyed.</summary>
    internal void Join(UnitBehaviour unit)
    {
        if (!unit.InBrains)
        {
            unit.InBrains = true;
            units.Add(unit);
        }
    }

    private void LookAhead()
    {
        if (units.Count == 0 || !LookAheadOn)
        {
            return;
        }
        long frame = engine.Time.Frame;
        double now = engine.Time.Now;
        due.Clear();
        int kept = 0;
        for (int i = 0; i < units.Count; i++)
        {
            UnitBehaviour unit = units[i];
            if (unit.IsDestroyed || unit.State == AIState.DEAD)
            {
                unit.InBrains = false;
                continue;
            }
            units[kept++] = unit;
            if (unit.WillSearch(frame, now))
            {
                due.Add(unit);
            }
        }
        units.RemoveRange(kept, units.Count - kept);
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
    // The look-ahead's part of a unit: when its next state step is due, and the search worked out for it.
    internal bool InBrains;
    private double stepDueAt = double.MaxValue;
    private long stepWaitFrame = long.MaxValue;
    private TargetIndex? plannedIndex;
    private long plannedFrame = -1;
    private int plannedVersion;
    private Vector3 plannedFrom;
    private SceneObject? plannedNearest;

    /// <summary>Whether the nearest enemy by <see cref="TargetIndex"/> is what this kind's search takes (so it can be found ahead).</summary>
    protected virtual bool SearchesNearest => true;

    // Called as the state routine begins its wait: the scheduler resumes it at the same time, worked out the same way.
    private void StepWaitBegins()
    {
        stepWaitFrame = Engine.Time.Frame;
        stepDueAt = Engine.Time.Now + Math.Max(0f, UpdateInterval);
    }

    // Whether the step due this frame will search: searching with no live target (read only; HasTarget drops a dead one).
    internal bool WillSearch(long frame, double now)
    {
        if (stepWaitFrame >= frame || now < stepDueAt || !Object.ActiveInHierarchy || State != AIState.SEARCHING || !SearchesNearest || IsRemoteCopy || string.IsNullOrEmpty(TargetTag))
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
    internal void SearchAhead() => plannedNearest = plannedIndex!.NearestAsPrepared(plannedFrom);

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
