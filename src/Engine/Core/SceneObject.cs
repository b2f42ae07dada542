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

    /// <summary>The components as they are now, in a rented array given back when the loop over them ends.</summary>
    internal ComponentSnapshot SnapshotComponents() => new(components);

    /// <summary>
    /// A copy of an object's component list to loop over while hooks add or remove components;
    /// the copy lives in a rented array, so taking it allocates nothing.
    /// </summary>
    internal ref struct ComponentSnapshot
    {
        private readonly Behaviour[] items;
        private readonly int count;
        private int index;

        public ComponentSnapshot(List<Behaviour> list)
        {
            count = list.Count;
            items = count == 0 ? [] : System.Buffers.ArrayPool<Behaviour>.Shared.Rent(count);
            list.CopyTo(items);
            index = -1;
        }

        public readonly int Count => count;

        public readonly Behaviour this[int i] => items[i];

        public readonly ComponentSnapshot GetEnumerator() => this;

        public bool MoveNext() => ++index < count;

        public readonly Behaviour Current => items[index];

        public readonly void Dispose()
        {
            if (count > 0)
            {
                Array.Clear(items, 0, count);
                System.Buffers.ArrayPool<Behaviour>.Shared.Return(items);
            }
        }
    }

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
    /// Calls the named method without arguments on every component of this object that has one.
    /// An object with no such method is not an error. The call goes through a delegate made once
    /// per component type, so a message allocates nothing.
    /// </summary>
    public void SendMessage(string methodName) => Deliver(methodName, new NoArgument());

    /// <summary>
    /// Calls the named method with one argument on every component of this object that has one
    /// taking one parameter, converting the argument as the other overload does when the parameter
    /// is of another type. When it is of the argument's own type the value goes in as it is, with
    /// no boxing and no array: hits and damage messages allocate nothing.
    /// </summary>
    public void SendMessage<T>(string methodName, T argument) => Deliver(methodName, new OneArgument<T>(argument));

    /// <summary>
    /// Calls the named method on every component of this object that has one taking these
    /// arguments. An object with no such method is not an error.
    /// </summary>
    public void SendMessage(string methodName, params object?[] arguments) => Deliver(methodName, new Arguments(arguments));

    // The one loop of the three messages. The message is a struct type argument, so each shape
    // gets its own compiled loop and a message makes no delegate and no box.
    private void Deliver<TMessage>(string methodName, TMessage message) where TMessage : struct, IMessage
    {
        if (IsDestroyed)
        {
            return;
        }
        // A snapshot, since a receiver may add or remove components.
        using ComponentSnapshot snapshot = SnapshotComponents();
        for (int i = 0; i < snapshot.Count; i++)
        {
            Behaviour component = snapshot[i];
            if (component.IsDestroyedInternal)
            {
                continue;
            }
            try
            {
                message.Deliver(component, methodName);
            }
            catch (Exception ex)
            {
                Engine.LogHookFailure(component, methodName, ex);
            }
        }
    }

    private interface IMessage
    {
        void Deliver(Behaviour component, string methodName);
    }

    private readonly struct NoArgument : IMessage
    {
        public void Deliver(Behaviour component, string methodName)
        {
            Type type = component.GetType();
            if (MethodCache.FindCall(type, methodName) is Action<Behaviour> call)
            {
                call(component);
            }
            else if (MethodCache.Find(type, methodName, 0) is MethodCache.Handler handler)
            {
                handler.Invoke(component, []);
            }
        }
    }

    private readonly struct OneArgument<T>(T argument) : IMessage
    {
        public void Deliver(Behaviour component, string methodName)
        {
            Type type = component.GetType();
            if (MethodCache.FindCall<T>(type, methodName) is Action<Behaviour, T> call)
            {
                call(component, argument);
            }
            else if (MethodCache.Find(type, methodName, 1) is MethodCache.Handler handler)
            {
                handler.Invoke(component, [argument]);
            }
        }
    }

    private readonly struct Arguments(object?[] arguments) : IMessage
    {
        public void Deliver(Behaviour component, string methodName) =>
            MethodCache.Find(component.GetType(), methodName, arguments.Length)?.Invoke(component, arguments);
    }

    /// <summary>Marks this object for destruction; it goes at the end of the frame, or after the delay in game seconds.</summary>
    public void Destroy(float delaySeconds = 0f) => Engine.Destroy(this, delaySeconds);

    /// <summary>Keeps this top-level object alive when later scenes replace the current one.</summary>
    public void KeepAcrossScenes() => Engine.Scenes.KeepAcrossScenes(this);

    internal void ParentChanged() => Engine.ParentChanged(this);

    /// <summary>Whether this object carries something whose answers depend on its chain of parents: a collider, a crowd agent or an animator.</summary>
    internal bool FollowsChains()
    {
        foreach (Behaviour component in components)
        {
            if (component is Collider or NavAgent or Animator)
            {
                return true;
            }
        }
        return false;
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
