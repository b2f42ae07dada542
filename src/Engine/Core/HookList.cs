namespace Battlegrid.Engine;

/// <summary>
/// The components that get one per-frame hook, in the order they became active. Removal leaves a
/// gap that is closed after the pass, so removing during a pass is safe and the order stays stable.
/// <para>
/// Each place also carries a few marks, kept in an array of their own so that a pass reads them
/// without touching the components: a member that has put its hook to sleep
/// (<see cref="SetAwake"/>) is passed over until it wakes, keeping its place in the order; a
/// member of the animator phase (<see cref="Phased"/>) is passed over by a pass that leaves it to
/// that phase, unless the phase handed it back for this pass (<see cref="RunHere"/>).
/// </para>
/// </summary>
internal sealed class HookList
{
    /// <summary>The member's hook sleeps: it is not called until it wakes.</summary>
    public const byte Asleep = 1;

    /// <summary>The member's frame step can be run by the animator phase instead of in its place.</summary>
    public const byte Phased = 2;

    /// <summary>A phased member that runs in its place in this pass all the same.</summary>
    public const byte RunHere = 4;

    private Behaviour?[] items = new Behaviour?[16];
    private byte[] marks = new byte[16];
    private int length;
    private readonly Func<Behaviour, int> getSlot;
    private readonly Action<Behaviour, int> setSlot;
    private int gaps;
    private int passes;
    private int cursor = -1;

    public HookList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => length - gaps;

    /// <summary>Members marked <see cref="Phased"/>.</summary>
    public int PhasedCount { get; private set; }

    /// <summary>Places in use (members and gaps); the members are at places below this.</summary>
    public int Length => length;

    /// <summary>The place the outermost pass is calling now: lower places were passed in this pass, higher ones are still to come; -1 outside a pass.</summary>
    public int Cursor => cursor;

    /// <summary>Whether a pass over the list is under way.</summary>
    public bool InPass => passes > 0;

    public void Add(Behaviour component)
    {
        if (getSlot(component) >= 0)
        {
            return;
        }
        bool phased = component.FrameStepPhased;
        if (length == items.Length)
        {
            Array.Resize(ref items, length * 2);
            Array.Resize(ref marks, length * 2);
        }
        setSlot(component, length);
        items[length] = component;
        marks[length] = phased ? Phased : (byte)0;
        if (phased)
        {
            PhasedCount++;
        }
        length++;
    }

    public void Remove(Behaviour component)
    {
        int slot = getSlot(component);
        if (slot < 0)
        {
            return;
        }
        if ((marks[slot] & Phased) != 0)
        {
            PhasedCount--;
        }
        items[slot] = null;
        marks[slot] = 0;
        setSlot(component, -1);
        gaps++;
    }

    /// <summary>
    /// Puts a member's hook to sleep or wakes it; one not on the list is left alone. A member woken
    /// during a pass is called in it if the pass has not gone past its place yet.
    /// </summary>
    public void SetAwake(Behaviour component, bool awake)
    {
        int slot = getSlot(component);
        if (slot < 0)
        {
            return;
        }
        if (awake)
        {
            marks[slot] &= unchecked((byte)~Asleep);
        }
        else
        {
            marks[slot] |= Asleep;
        }
    }

    public bool IsAwake(Behaviour component)
    {
        int slot = getSlot(component);
        return slot >= 0 && (marks[slot] & Asleep) == 0;
    }

    /// <summary>The member at a place, or null for a gap.</summary>
    public Behaviour? At(int slot) => items[slot];

    /// <summary>The marks of a place.</summary>
    public byte MarksAt(int slot) => marks[slot];

    /// <summary>Sets or clears <see cref="RunHere"/> at a place. Writes only that place's mark, so different places may be written from different threads.</summary>
    public void SetRunHere(int slot, bool runHere)
    {
        if (runHere)
        {
            marks[slot] |= RunHere;
        }
        else
        {
            marks[slot] &= unchecked((byte)~RunHere);
        }
    }

    /// <summary>
    /// Calls the action for every awake member present when the pass began and still present when
    /// reached. With <paramref name="leavePhased"/>, members marked <see cref="Phased"/> are passed
    /// over unless also marked <see cref="RunHere"/>.
    /// </summary>
    public void ForEach(Action<Behaviour> action, bool leavePhased = false)
    {
        passes++;
        bool outermost = passes == 1;
        int count = length;
        // A phased member is passed over only when both its marks say so.
        int skipMask = leavePhased ? Asleep | Phased | RunHere : Asleep;
        try
        {
            for (int i = 0; i < count; i++)
            {
                int mark = marks[i] & skipMask;
                if (mark != 0 && ((mark & Asleep) != 0 || mark == Phased))
                {
                    continue;
                }
                Behaviour? component = items[i];
                if (component is not null)
                {
                    if (outermost)
                    {
                        cursor = i;
                    }
                    action(component);
                }
            }
        }
        finally
        {
            passes--;
            if (outermost)
            {
                cursor = -1;
            }
        }
        if (passes == 0 && gaps > 0 && gaps * 4 >= length)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < length; read++)
        {
            Behaviour? component = items[read];
            if (component is null)
            {
                continue;
            }
            items[write] = component;
            marks[write] = marks[read];
            setSlot(component, write);
            write++;
        }
        Array.Clear(items, write, length - write);
        Array.Clear(marks, write, length - write);
        length = write;
        gaps = 0;
    }
}
