namespace Battlegrid.Engine;

public sealed partial class GameEngine
{
    // ---- destruction ----

    /// <summary>Marks an object for destruction at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject obj, float delaySeconds = 0f)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((obj, Time.Now + delaySeconds));
            return;
        }
        if (obj.IsDestroyPending)
        {
            return;
        }
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Behaviour component)
    {
        if (component.IsDestroyedInternal)
        {
            return;
        }
        pendingComponentDestroys.Add(component);
    }

    private readonly List<Behaviour> pendingComponentDestroys = new();

    /// <summary>Destroys an object and its children now, with their deactivated and destroyed hooks.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        // A destroyed hook may destroy another object at once, so each call takes a list of its own.
        List<SceneObject> subtree = spareSubtrees.Count > 0 ? spareSubtrees.Pop() : new List<SceneObject>();
        Collect(obj, subtree);
        foreach (SceneObject member in subtree)
        {
            if (member.ActiveInHierarchy)
            {
                member.ActiveInHierarchy = false;
                Tags.Remove(member);
                foreach (Behaviour component in member.SnapshotComponents())
                {
                    Routines.StopAll(component);
                    Deactivate(component);
                }
            }
        }
        foreach (SceneObject member in subtree)
        {
            foreach (Behaviour component in member.SnapshotComponents())
            {
                DestroyComponentNow(component);
            }
            member.IsDestroyed = true;
            member.IsDestroyPending = true;
            constructing.Remove(member);
        }
        obj.Scene.RemoveRoot(obj);
        obj.Transform.DetachFromParentForDestroy();
        subtree.Clear();
        spareSubtrees.Push(subtree);
    }

    private void DestroyComponentNow(Behaviour component)
    {
        if (component.IsDestroyedInternal)
        {
            return;
        }
        Routines.StopAll(component);
        Calls.Cancel(component, null);
        Deactivate(component);
        bool wasCreated = created.Remove(component);
        component.IsDestroyedInternal = true;
        if (wasCreated)
        {
            CallHook(component, Hook.Destroyed);
        }
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (Transform child in obj.Transform.Children)
        {
            Collect(child.Object, into);
        }
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                (SceneObject target, double due) = delayedDestroys[i];
                if (target.IsDestroyed)
                {
                    delayedDestroys.RemoveAt(i--);
                }
                else if (due <= Time.Now)
                {
                    delayedDestroys.RemoveAt(i--);
                    Destroy(target);
                }
            }
        }
        if (pendingComponentDestroys.Count > 0)
        {
            Behaviour[] components = pendingComponentDestroys.ToArray();
            pendingComponentDestroys.Clear();
            foreach (Behaviour component in components)
            {
                DestroyComponentNow(component);
                component.Object.DetachComponent(component);
            }
        }
        while (destroyQueue.Count > 0)
        {
            // The queue and the batch swap, so destroys asked for meanwhile wait for the next round.
            List<SceneObject> batch = destroyQueue;
            destroyQueue = destroyBatch;
            destroyBatch = batch;
            foreach (SceneObject obj in batch)
            {
                DestroyNow(obj);
            }
            batch.Clear();
        }
    }
}
