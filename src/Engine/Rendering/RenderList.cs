/*
 * Mirrors each item's list index in its RenderSlot, so Remove finds it without a search and fills
 * the gap with the last item.
 */
namespace Battlegrid.Engine;

/// <summary>An unordered list with constant-time add and remove: each member remembers its slot.</summary>
internal sealed class RenderList<T> where T : class, IRenderRegistered
{
    private readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    public IReadOnlyList<T> Items => items;

    public void Add(T item)
    {
        // Items must start at -1, because slot 0 already counts as listed.
        if (item.RenderSlot >= 0)
        {
            return;
        }
        item.RenderSlot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.RenderSlot;
        if (slot < 0 || slot >= items.Count || !ReferenceEquals(items[slot], item))
        {
            return;
        }
        int last = items.Count - 1;
        if (slot != last)
        {
            // Removing slot 1 of 4 moves the item from slot 3 into 1, so indexes don't survive a
            // removal.
            items[slot] = items[last];
            items[slot].RenderSlot = slot;
        }
        items.RemoveAt(last);
        item.RenderSlot = -1;
    }
}
