using System.Collections.Concurrent;
using System.Reflection;

namespace Battlegrid.Engine;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal sealed class HookOverrides
{
    private static readonly ConcurrentDictionary<Type, HookOverrides> Cache = new();

    public bool Frame { get; private init; }

    public bool AfterFrame { get; private init; }

    public bool Physics { get; private init; }

    public static HookOverrides For(Type type) => Cache.GetOrAdd(type, static t => new HookOverrides
    {
        Frame = Overrides(t, nameof(Behaviour.OnFrame)),
        AfterFrame = Overrides(t, nameof(Behaviour.OnAfterFrame)),
        Physics = Overrides(t, nameof(Behaviour.OnPhysicsStep)),
    });

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
