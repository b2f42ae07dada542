namespace Battlegrid.Engine;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a transform in a parent/child hierarchy and
/// a list of components.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Behaviour> components = new();
    private string tag = Untagged;
    private bool activeSelf = true;

    internal SceneObject(GameEngine engine, string name, Scene scene, long id)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
        Id = id;
        Transform = new Transform(this);
    }

    public GameEngine Engine { get; }

    /// <summary>Creation order across the engine; tag searches return objects in this order.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set between the request to destroy and the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    public IReadOnlyList<Behaviour> Components => components;

    public string Tag
    {
        get => tag;
        set
        {
            string next = string.IsNullOrEmpty(value) ? Untagged : value;
            if (next == tag)
            {
                return;
            }
            Engine.Tags.Remove(this);
            tag = next;
            if (ActiveInHierarchy && !IsDestroyed)
            {
                Engine.Tags.Add(this);
            }
        }
    }

    public bool CompareTag(string other) => string.Equals(tag, other, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        Engine.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Behaviour, new() => (T)Engine.AddComponent(this, new T(), runCreated: true);

    public Behaviour AddComponent(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }
        var component = (Behaviour)Activator.CreateInstance(type)!;
        return Engine.AddComponent(this, component, runCreated: true);
    }

    internal void AttachComponent(Behaviour component)
    {
        component.Object = this;
        components.Add(component);
    }

    internal void DetachComponent(Behaviour component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (Behaviour component in components)
        {
            if (component is T match && !component.IsDestroyedInternal)
            {
                return match;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (Behaviour component in components)
        {
            if (component is T match && !component.IsDestroyedInternal)
            {
                result.Add(match);
            }
        }
        return result;
    }

    /// <summary>The first component of this type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            T? own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        result.AddRange(GetComponents<T>());
        foreach (Transform child in Transform.Children)
        {
            child.Object.CollectInChildren(result, includeInactive);
        }
    }

    /// <summary>
    /// Calls the named method on every component of this object that has one taking these
    /// arguments. An object with no such method is not an error.
    /// </summary>
    public void SendMessage(string methodName, params object?[] arguments)
    {
        if (IsDestroyed)
        {
            return;
        }
        // A snapshot, since a receiver may add or remove components; rented, so a message costs no copy.
        int count = components.Count;
        Behaviour[] snapshot = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(count);
        components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                Behaviour component = snapshot[i];
                if (component.IsDestroyedInternal)
                {
                    continue;
                }
                MethodCache.Handler? handler = MethodCache.Find(component.GetType(), methodName, arguments.Length);
                if (handler is null)
                {
                    continue;
                }
                try
                {
                    handler.Invoke(component, arguments);
                }
                catch (Exception ex)
                {
                    Engine.LogHookFailure(component, methodName, ex);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Behaviour>.Shared.Return(snapshot);
        }
    }

    /// <summary>Marks this object for destruction; it goes at the end of the frame, or after the delay in game seconds.</summary>
    public void Destroy(float delaySeconds = 0f) => Engine.Destroy(this, delaySeconds);

    /// <summary>Keeps this top-level object alive when later scenes replace the current one.</summary>
    public void KeepAcrossScenes() => Engine.Scenes.KeepAcrossScenes(this);

    internal void ParentChanged() => Engine.ParentChanged(this);

    public override string ToString() => $"SceneObject '{Name}'";
}
