using System.Runtime.CompilerServices;

namespace Battlegrid.Engine;

/// <summary>
/// Runs the animators' frame steps ahead of the other frame hooks, split over the engine's
/// workers, so that the pass over the frame hooks passes them over.
/// <para>
/// Each animator's step moves on only its own state and time and writes or marks only its own
/// children (those no other animator moves), so the steps can run in any order on any thread. An
/// animator that cannot (one not bound yet, one writing as it goes, one playing clips the engine
/// does not know to be free of side effects) is handed back to the pass, which runs it in its
/// place as before.
/// </para>
/// <para>
/// Running ahead must not show anyone a pose or a state earlier than its place in the order would
/// have: until the pass reaches an animator's place, whatever looks at it, or at a child it moved
/// (a read or write of the child's pose, or of a world pose at or below it), or changes it
/// (playing a state, its speed, its controller, switching it off), first puts it back where it
/// stood before the step, children included, and the pass then runs it in its place. Once the
/// pass has gone past its place, what it did ahead is what running it there would have done.
/// </para>
/// </summary>
internal sealed class AnimatorPhase : IBlockWork
{
    // Every pass that runs ahead gets its own number, over all engines of the process.
    private static int lastEpoch;

    /// <summary>
    /// The number of the pass whose animators ran ahead and which is running on this thread now
    /// (0 when none): a child whose animator ran ahead in it is looked at only through its animator.
    /// </summary>
    [ThreadStatic]
    internal static int ActiveEpoch;

    private HookList? hooks;
    private Animator[] animators = [];
    private int[] slots = [];
    private int count;
    private int blocks;
    private int epoch;
    private int outerEpoch;
    private bool running;
    private int profileSection = -1;

    /// <summary>Below this many animators on the list, or on one thread, the pass runs them in their places.</summary>
    internal int ParallelFrom { get; set; } = 256;

    /// <summary>Animator steps run ahead since the engine was made (for measuring).</summary>
    internal long RanAhead => Volatile.Read(ref ranAhead);

    private long ranAhead;

    /// <summary>Animators put back and run in their places after running ahead, since the engine was made (for measuring).</summary>
    internal long PutBack { get; private set; }

    /// <summary>Whether the animators of the pass now running ran ahead.</summary>
    internal bool Running => running;

    /// <summary>The number of the pass now running, while <see cref="Running"/>.</summary>
    internal int Epoch => epoch;

    /// <summary>
    /// Runs the frame steps of the animators on the list ahead, if there are enough of them and
    /// threads to share them; returns whether it did, in which case the pass must leave the
    /// phased members to it (but those handed back) and <see cref="End"/> must follow the pass.
    /// </summary>
    internal bool Begin(HookList list, WorkerPool workers, EngineProfile profile)
    {
        if (running || list.InPass || workers.Threads <= 1 || list.PhasedCount < ParallelFrom || list.PhasedCount == 0)
        {
            return false;
        }
        if (profile.Enabled && profileSection < 0)
        {
            profileSection = profile.Register("frame hooks: animators");
        }
        using (profileSection >= 0 ? profile.Measure(profileSection) : default)
        {
            hooks = list;
            Gather(list);
            if (count == 0)
            {
                return false;
            }
            epoch = Interlocked.Increment(ref lastEpoch);
            blocks = Math.Min(count, workers.Threads * 4);
            running = true;
            workers.Run(this, blocks);
            outerEpoch = ActiveEpoch;
            ActiveEpoch = epoch;
        }
        return true;
    }

    // The animators on the list, in its order, with their places; the marks of the last pass are cleared.
    private void Gather(HookList list)
    {
        int length = list.Length;
        if (animators.Length < list.PhasedCount)
        {
            int size = Math.Max(list.PhasedCount, animators.Length * 2);
            animators = new Animator[size];
            slots = new int[size];
        }
        count = 0;
        for (int i = 0; i < length; i++)
        {
            byte marks = list.MarksAt(i);
            if ((marks & HookList.Phased) == 0)
            {
                continue;
            }
            if ((marks & HookList.RunHere) != 0)
            {
                list.SetRunHere(i, false);
            }
            Behaviour? member = list.At(i);
            if ((marks & HookList.Asleep) != 0 || member is null || count == animators.Length)
            {
                list.SetRunHere(i, true);
                continue;
            }
            // Only animators are phased; the list's marks are read without touching the components.
            animators[count] = Unsafe.As<Animator>(member);
            slots[count] = i;
            count++;
        }
    }

    public void RunBlock(int block)
    {
        int from = (int)((long)count * block / blocks);
        int to = (int)((long)count * (block + 1) / blocks);
        HookList list = hooks!;
        int ran = 0;
        for (int i = from; i < to; i++)
        {
            if (animators[i].RunAhead(epoch, slots[i]))
            {
                ran++;
            }
            else
            {
                list.SetRunHere(slots[i], true);
            }
        }
        Interlocked.Add(ref ranAhead, ran);
    }

    /// <summary>An animator that ran ahead was put back before the pass reached it: the pass runs it in its place.</summary>
    internal void RunInPlace(int slot)
    {
        PutBack++;
        hooks?.SetRunHere(slot, true);
    }

    /// <summary>
    /// The pass is cut into (the engine is stepped again from inside a frame hook): every animator
    /// that ran ahead and that the pass has not reached yet is put back and runs in its place.
    /// </summary>
    internal void Abandon()
    {
        if (!running)
        {
            return;
        }
        int cursor = hooks!.Cursor;
        for (int i = 0; i < count; i++)
        {
            animators[i].PutBackUnreached(epoch, cursor);
        }
        Finish();
    }

    /// <summary>After the pass: the children are looked at directly again.</summary>
    internal void End()
    {
        if (running)
        {
            Finish();
        }
    }

    private void Finish()
    {
        running = false;
        ActiveEpoch = outerEpoch;
        Array.Clear(animators, 0, count);
        count = 0;
    }
}
