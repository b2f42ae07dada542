using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The scene's pool: objects made from templates that carry an <see cref="ObjectPool"/> are kept
/// in creation order and the first one of the same template that is not in use is taken again
/// (found through the returns of each template, not by looking through the pool).
/// The list only grows. Until the scene starts every request yields nothing.
/// </summary>
public sealed class ObjectPoolManager : Behaviour
{
    private List<ObjectPool>? usedObject;
    // The objects of each template that went back to the pool, by their place in the list, so
    // that taking one does not look through the whole pool. An entry whose object was taken since,
    // or destroyed, is dropped when it comes up.
    private readonly Dictionary<Template, PriorityQueue<ObjectPool, int>> returned = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many objects the pool has made so far.</summary>
    public int Count => usedObject?.Count ?? 0;

    protected override void OnSceneStart() => usedObject = new List<ObjectPool>();

    /// <summary>An object made from the template at the pose, keeping a pooled object's own lifetime.</summary>
    public SceneObject? Instantiate(Template? obj, Vector3 position, Quaternion rotation) => Instantiate(obj, position, rotation, -1f);

    /// <summary>An object made from the template at the pose; a pool object returns itself after a positive lifetime.</summary>
    public SceneObject? Instantiate(Template? obj, Vector3 position, Quaternion rotation, float lifeTime)
    {
        if (usedObject is null)
        {
            return null;
        }
        if (obj is null)
        {
            Engine.Log.Warning("ObjectPoolManager: a request without a template yields nothing");
            return null;
        }
        if (returned.TryGetValue(obj, out PriorityQueue<ObjectPool, int>? waiting))
        {
            while (waiting.TryDequeue(out ObjectPool? pooled, out int _))
            {
                if (!pooled.Active && pooled.Template == obj && !pooled.IsDestroyed && !pooled.Object.IsDestroyPending)
                {
                    pooled.OnSpawn(position, obj.Root.Scale, rotation, obj, lifeTime);
                    return pooled.Object;
                }
            }
        }
        SceneObject copy = Engine.Instantiate(obj, position, null);
        ObjectPool? pool = copy.GetComponent<ObjectPool>();
        if (pool is null)
        {
            // Not a pool object: never recycled, but it still faces the requested way and
            // goes after its lifetime, as it would without a pool.
            copy.Transform.Rotation = rotation;
            if (lifeTime > 0f)
            {
                copy.Destroy(lifeTime);
            }
            return copy;
        }
        pool.OnSpawn(position, copy.Transform.LocalScale, rotation, obj, lifeTime);
        pool.Manager = this;
        pool.PlaceInPool = usedObject.Count;
        usedObject.Add(pool);
        return copy;
    }

    // Called when one of this pool's objects has gone back: it is the next of its template to take, if it is the first in the list.
    internal void Returned(ObjectPool pooled)
    {
        if (pooled.Template is not Template template)
        {
            return;
        }
        if (!returned.TryGetValue(template, out PriorityQueue<ObjectPool, int>? waiting))
        {
            waiting = new PriorityQueue<ObjectPool, int>();
            returned[template] = waiting;
        }
        waiting.Enqueue(pooled, pooled.PlaceInPool);
    }
}
