using System.Numerics;

namespace Battlegrid.Engine;

public sealed partial class GameEngine
{
    // ---- objects ----

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        Scene scene = parent?.Object.Scene ?? Scenes.TargetForNewObjects;
        var obj = new SceneObject(this, name, scene, nextObjectId++);
        if (creationDepth > 0)
        {
            constructing.Add(obj);
            creationBatch.Add(obj);
        }
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            scene.AddRoot(obj);
        }
        if (creationDepth == 0)
        {
            RefreshActivation(obj);
        }
        return obj;
    }

    public SceneObject CreateObject(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (BeginCreation())
        {
            SceneObject obj = CreateObject(name, parent);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            return obj;
        }
    }

    /// <summary>
    /// Starts a creation batch: objects and components made until it is disposed (components added
    /// to objects that already exist included) get their created and activated hooks only then, all
    /// created hooks of the batch before any activated hook, so values set in between are seen.
    /// </summary>
    public IDisposable BeginCreation()
    {
        creationDepth++;
        return new CreationScope(this);
    }

    private sealed class CreationScope(GameEngine engine) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            engine.EndCreation();
        }
    }

    private void EndCreation()
    {
        creationDepth--;
        if (creationDepth > 0)
        {
            return;
        }
        SceneObject[] batch = creationBatch.ToArray();
        Behaviour[] looseComponents = batchComponents.ToArray();
        creationBatch.Clear();
        batchComponents.Clear();
        foreach (SceneObject obj in batch)
        {
            constructing.Remove(obj);
        }
        foreach (SceneObject obj in batch)
        {
            obj.ActiveInHierarchy = !obj.IsDestroyed && obj.ActiveSelf && (obj.Transform.Parent is null || EffectiveActive(obj.Transform.Parent.Object));
            objectsAwaitingActivation.Add(obj);
        }
        foreach (Behaviour component in looseComponents)
        {
            componentsAwaitingActivation.Add(component);
        }

        // Created hooks first, for the whole batch. Anything that would activate a component of the
        // batch meanwhile (enabling it, switching its object on) is left to the activation pass below.
        foreach (SceneObject obj in batch)
        {
            if (obj.ActiveInHierarchy && !obj.IsDestroyed)
            {
                foreach (Behaviour component in obj.SnapshotComponents())
                {
                    CallCreated(component);
                }
            }
        }
        foreach (Behaviour component in looseComponents)
        {
            if (component.Object.ActiveInHierarchy && !component.IsDestroyedInternal)
            {
                CallCreated(component);
            }
        }

        foreach (SceneObject obj in batch)
        {
            objectsAwaitingActivation.Remove(obj);
            if (obj.ActiveInHierarchy && !obj.IsDestroyed && !obj.IsDestroyPending)
            {
                Tags.Add(obj);
                foreach (Behaviour component in obj.SnapshotComponents())
                {
                    if (component.Enabled && obj.ActiveInHierarchy)
                    {
                        Activate(component);
                    }
                }
            }
        }
        foreach (Behaviour component in looseComponents)
        {
            componentsAwaitingActivation.Remove(component);
            if (component.Enabled && component.Object.ActiveInHierarchy && !component.Object.IsDestroyPending)
            {
                Activate(component);
            }
        }

        // Objects that already existed and were moved under an object of the batch took their
        // activity from a parent that was not active yet; they take it again now.
        foreach (SceneObject obj in batch)
        {
            foreach (Transform child in obj.Transform.Children.ToArray())
            {
                if (!constructing.Contains(child.Object) && !batch.Contains(child.Object))
                {
                    RefreshActivation(child.Object);
                }
            }
        }
    }

    private static bool EffectiveActive(SceneObject obj) =>
        obj.ActiveSelf && !obj.IsDestroyed && (obj.Transform.Parent is null || EffectiveActive(obj.Transform.Parent.Object));

    internal Behaviour AddComponent(SceneObject obj, Behaviour component, bool runCreated)
    {
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"'{obj.Name}' is destroyed; no component can be added");
        }
        obj.AttachComponent(component);
        if (constructing.Contains(obj) || !runCreated)
        {
            return component;
        }
        if (creationDepth > 0)
        {
            batchComponents.Add(component);
            return component;
        }
        if (obj.ActiveInHierarchy)
        {
            CallCreated(component);
            if (component.Enabled && obj.ActiveInHierarchy && !component.IsDestroyedInternal)
            {
                Activate(component);
            }
        }
        return component;
    }

    private readonly HashSet<Behaviour> created = new(ReferenceEqualityComparer.Instance);

    private void CallCreated(Behaviour component)
    {
        if (!created.Add(component))
        {
            return;
        }
        CallHook(component, Hook.Created);
    }

    private void Activate(Behaviour component)
    {
        if (component.ActiveCalled || component.IsDestroyedInternal)
        {
            return;
        }
        CallCreated(component);
        if (!component.IsActiveAndEnabled || objectsAwaitingActivation.Contains(component.Object) || componentsAwaitingActivation.Contains(component))
        {
            return;
        }
        component.ActiveCalled = true;
        CallHook(component, Hook.Activated);
        if (!component.IsActiveAndEnabled || !component.ActiveCalled)
        {
            return;
        }
        HookOverrides hooks = HookOverrides.For(component.GetType());
        if (hooks.Frame)
        {
            frameHooks.Add(component);
        }
        if (hooks.AfterFrame)
        {
            afterFrameHooks.Add(component);
        }
        if (hooks.Physics)
        {
            physicsHooks.Add(component);
        }
        if (!component.Started && !component.StartPending)
        {
            component.StartPending = true;
            pendingStarts.Add(component);
        }
    }

    private void Deactivate(Behaviour component)
    {
        if (!component.ActiveCalled)
        {
            return;
        }
        component.ActiveCalled = false;
        frameHooks.Remove(component);
        afterFrameHooks.Remove(component);
        physicsHooks.Remove(component);
        CallHook(component, Hook.Deactivated);
    }

    internal void ComponentEnabledChanged(Behaviour component)
    {
        if (constructing.Contains(component.Object) || batchComponents.Contains(component) || !component.Object.ActiveInHierarchy || component.IsDestroyedInternal)
        {
            return;
        }
        if (component.Enabled)
        {
            Activate(component);
        }
        else
        {
            Deactivate(component);
        }
    }

    internal void RefreshActivation(SceneObject obj)
    {
        if (constructing.Contains(obj))
        {
            return;
        }
        bool parentActive = obj.Transform.Parent is null || obj.Transform.Parent.Object.ActiveInHierarchy;
        Apply(obj, parentActive);
    }

    private void Apply(SceneObject obj, bool parentActive)
    {
        if (constructing.Contains(obj))
        {
            return;
        }
        bool next = obj.ActiveSelf && parentActive && !obj.IsDestroyed;
        if (next != obj.ActiveInHierarchy)
        {
            obj.ActiveInHierarchy = next;
            if (next)
            {
                if (!obj.IsDestroyPending)
                {
                    Tags.Add(obj);
                }
                foreach (Behaviour component in obj.SnapshotComponents())
                {
                    CallCreated(component);
                }
                foreach (Behaviour component in obj.SnapshotComponents())
                {
                    if (component.Enabled && obj.ActiveInHierarchy)
                    {
                        Activate(component);
                    }
                }
            }
            else
            {
                Tags.Remove(obj);
                foreach (Behaviour component in obj.SnapshotComponents())
                {
                    Routines.StopAll(component);
                    Deactivate(component);
                }
            }
        }
        foreach (Transform child in obj.Transform.Children.ToArray())
        {
            Apply(child.Object, obj.ActiveInHierarchy);
        }
    }

    internal void ParentChanged(SceneObject obj)
    {
        Transform? parent = obj.Transform.Parent;
        Scene target = parent?.Object.Scene ?? obj.Scene;
        if (parent is null)
        {
            obj.Scene.AddRoot(obj);
        }
        else
        {
            obj.Scene.RemoveRoot(obj);
        }
        if (target != obj.Scene)
        {
            MoveToScene(obj, target);
        }
        RefreshActivation(obj);
    }

    internal void MoveToScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (Transform child in obj.Transform.Children)
        {
            MoveToScene(child.Object, scene);
        }
    }
}
