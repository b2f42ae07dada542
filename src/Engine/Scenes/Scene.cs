namespace Battlegrid.Engine;

/// <summary>A loaded scene: its name, its place in the build list and its top-level objects.</summary>
public sealed class Scene
{
    // The top-level objects in the order they became top-level. A battle parents and unparents
    // thousands of pooled effects a second, so an object's slot is found through the map and a
    // removed one leaves a hole, closed up (order kept) when the list is next read or when holes
    // outnumber the objects.
    private readonly List<SceneObject> roots = new();
    private readonly Dictionary<SceneObject, int> slots = new(ReferenceEqualityComparer.Instance);
    private int holes;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for scenes outside it (the one that keeps surviving objects).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            if (holes > 0)
            {
                CloseHoles();
            }
            return roots;
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        if (slots.TryAdd(obj, roots.Count))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!slots.Remove(obj, out int slot))
        {
            return;
        }
        roots[slot] = null!;
        holes++;
        if (holes > 64 && holes > slots.Count)
        {
            CloseHoles();
        }
    }

    private void CloseHoles()
    {
        int kept = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject obj = roots[i];
            if (obj is null)
            {
                continue;
            }
            roots[kept] = obj;
            slots[obj] = kept;
            kept++;
        }
        roots.RemoveRange(kept, roots.Count - kept);
        holes = 0;
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
