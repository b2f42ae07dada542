using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Sorts mesh renderers into models, one per model root, and the models into kinds. A model root
/// is the highest ancestor of a renderer whose whole subtree is small, in objects and in reach (a
/// soldier under a team's folder is its own model; the folder is not). Only renderers that are lit and opaque belong to a
/// model, and not those kept out of one (<see cref="MeshRenderer.InModel"/>); flashes and see-through pieces are always drawn as meshes. The sorting is redone only
/// for renderers that were enabled, disabled or changed since the last time.
/// </summary>
internal sealed class ModelTracker
{
    /// <summary>A subtree with more objects than this is a folder of models, not one model.</summary>
    public const int MaxObjectsPerModel = 48;

    /// <summary>Models larger than this (radius in metres) are always drawn as meshes: up close to a far camera they would show.</summary>
    public const float MaxModelRadius = 4f;

    private readonly Dictionary<Transform, ModelEntry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<ModelEntry> entryList = new();
    private readonly Dictionary<ModelKey, ModelKind> kinds = new();
    private readonly List<ModelKind> kindList = new();
    private readonly Dictionary<Transform, bool> small = new(ReferenceEqualityComparer.Instance);
    private long syncedVersion = -1;

    public IReadOnlyList<ModelKind> Kinds => kindList;

    public int ModelCount => entryList.Count;

    public void Sync(RenderList<MeshRenderer> meshes, long version)
    {
        if (version == syncedVersion)
        {
            return;
        }
        syncedVersion = version;
        foreach (ModelEntry entry in entryList)
        {
            int removed = entry.Renderers.RemoveAll(static r => r.ModelDirty || ((IRenderRegistered)r).RenderSlot < 0);
            if (removed > 0)
            {
                entry.KindStale = true;
            }
        }
        small.Clear();
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer renderer = meshes[i];
            if (!renderer.ModelDirty)
            {
                continue;
            }
            renderer.ModelDirty = false;
            renderer.Model = null;
            Material material = renderer.Material;
            if (!renderer.InModel || material.Unlit || material.IsTransparent || renderer.EffectiveColor.A < 255)
            {
                continue;
            }
            Transform root = FindRoot(renderer.Transform);
            if (!entries.TryGetValue(root, out ModelEntry? entry))
            {
                entry = new ModelEntry(root);
                entries[root] = entry;
                entryList.Add(entry);
            }
            entry.Renderers.Add(renderer);
            entry.KindStale = true;
            renderer.Model = entry;
        }
        for (int i = entryList.Count - 1; i >= 0; i--)
        {
            ModelEntry entry = entryList[i];
            if (entry.Renderers.Count == 0)
            {
                entries.Remove(entry.Root);
                entryList.RemoveAt(i);
                continue;
            }
            if (entry.KindStale)
            {
                entry.Kind = KindOf(entry);
                entry.KindStale = false;
                entry.DecidedFrame = -1;
            }
        }
    }

    /// <summary>The highest ancestor whose subtree is small enough to be one model (the transform itself at least).</summary>
    internal Transform FindRoot(Transform transform)
    {
        Transform root = transform;
        for (Transform? up = transform.Parent; up is not null; up = up.Parent)
        {
            if (!IsSmall(up))
            {
                break;
            }
            root = up;
        }
        return root;
    }

    private bool IsSmall(Transform transform)
    {
        if (!small.TryGetValue(transform, out bool answer))
        {
            int budget = MaxObjectsPerModel;
            answer = Count(transform, transform.Position, ref budget);
            small[transform] = answer;
        }
        return answer;
    }

    /// <summary>False as soon as more than the budget of objects is seen, or one stands farther from the origin than a model reaches.</summary>
    private static bool Count(Transform transform, Vector3 origin, ref int budget)
    {
        if (--budget < 0 || Vector3.DistanceSquared(transform.Position, origin) > MaxModelRadius * MaxModelRadius)
        {
            return false;
        }
        for (int i = 0; i < transform.ChildCount; i++)
        {
            if (!Count(transform.GetChild(i), origin, ref budget))
            {
                return false;
            }
        }
        return true;
    }

    private ModelKind? KindOf(ModelEntry entry)
    {
        if (entry.Renderers.Count < 2)
        {
            return null;
        }
        Matrix4x4.Invert(entry.Root.LocalToWorld, out Matrix4x4 toRoot);
        var pieces = new (string Path, Mesh Mesh, Material Material, Color Color, Vector3 Size, Matrix4x4 Pose)[entry.Renderers.Count];
        for (int i = 0; i < pieces.Length; i++)
        {
            MeshRenderer renderer = entry.Renderers[i];
            Matrix4x4 pose = renderer.Transform.LocalToWorld * toRoot;
            var size = new Vector3(new Vector3(pose.M11, pose.M12, pose.M13).Length(), new Vector3(pose.M21, pose.M22, pose.M23).Length(), new Vector3(pose.M31, pose.M32, pose.M33).Length());
            pieces[i] = (PathOf(renderer.Transform, entry.Root), renderer.Mesh, renderer.Material, renderer.EffectiveColor, size, pose);
        }
        Array.Sort(pieces, static (a, b) =>
        {
            int byPath = string.CompareOrdinal(a.Path, b.Path);
            return byPath != 0 ? byPath : string.CompareOrdinal(a.Mesh.Name, b.Mesh.Name);
        });
        var key = new ModelKey(Array.ConvertAll(pieces, p => (p.Path, p.Mesh, p.Material, p.Color, p.Size)));
        if (kinds.TryGetValue(key, out ModelKind? known))
        {
            return known;
        }
        var kind = new ModelKind(kindList.Count, Array.ConvertAll(pieces, p => new ModelPiece(p.Mesh, p.Material, p.Color, p.Pose)));
        if (kind.Radius > MaxModelRadius)
        {
            return null;
        }
        kinds[key] = kind;
        kindList.Add(kind);
        return kind;
    }

    private static string PathOf(Transform transform, Transform root)
    {
        if (transform == root)
        {
            return "";
        }
        string path = transform.Object.Name;
        for (Transform? up = transform.Parent; up is not null && up != root; up = up.Parent)
        {
            path = up.Object.Name + "/" + path;
        }
        return path;
    }
}
