namespace Battlegrid.Engine;

/// <summary>
/// The components that get one per-frame hook, in the order they became active. Removal leaves a
/// gap that is closed after the pass, so removing during a pass is safe and the order stays stable.
/// </summary>
internal sealed class HookList
{
    private readonly List<Behaviour?> items = new();
    private readonly Func<Behaviour, int> getSlot;
    private readonly Action<Behaviour, int> setSlot;
    private int gaps;
    private int passes;

    public HookList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => items.Count - gaps;

    public void Add(Behaviour component)
    {
        if (getSlot(component) >= 0)
        {
            return;
        }
        setSlot(component, items.Count);
        items.Add(component);
    }

    public void Remove(Behaviour component)
    {
        int slot = getSlot(component);
        if (slot < 0)
        {
            return;
        }
        items[slot] = null;
        setSlot(component, -1);
        gaps++;
    }

    /// <summary>Calls the action for every member present when the pass began and still present when reached.</summary>
    public void ForEach(Action<Behaviour> action)
    {
        passes++;
        int count = items.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Behaviour? component = items[i];
                if (component is not null)
                {
                    action(component);
                }
            }
        }
        finally
        {
            passes--;
        }
        if (passes == 0 && gaps > 0 && gaps * 4 >= items.Count)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            Behaviour? component = items[read];
            if (component is null)
            {
                continue;
            }
            items[write] = component;
            setSlot(component, write);
            write++;
        }
        items.RemoveRange(write, items.Count - write);
        gaps = 0;
    }
}
