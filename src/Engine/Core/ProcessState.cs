using System.Reflection;
using System.Runtime.CompilerServices;

namespace Battlegrid.Engine;

/// <summary>
/// What a process keeps outside any engine (the game's singletons, counters and shared pools) and
/// the way to forget it. Each type that keeps such state registers its own reset, once, from its
/// static constructor: the constructor runs before the state can first change, so <see cref="Reset"/>
/// returns every touched type to a fresh run's state and an untouched type is fresh already.
/// </summary>
public static class ProcessState
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();
    private static readonly HashSet<Type> Owners = new();

    /// <summary>Adds a reset; the type it is written in is its owner. Safe from any thread.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            Resets.Add(reset);
            if (Owner(reset) is Type owner)
            {
                Owners.Add(owner);
            }
        }
    }

    /// <summary>Runs every registered reset, in the order they were registered, so the process starts like a fresh run.</summary>
    public static void Reset()
    {
        Action[] resets;
        lock (Gate)
        {
            resets = Resets.ToArray();
        }
        foreach (Action reset in resets)
        {
            reset();
        }
    }

    /// <summary>Whether the type (or code written inside it) registered a reset.</summary>
    public static bool IsRegistered(Type type)
    {
        lock (Gate)
        {
            return Owners.Contains(type);
        }
    }

    /// <summary>
    /// The static fields of an assembly that can change (neither const nor readonly, auto-property
    /// backing fields included) in types that registered no reset: state a new run would inherit from
    /// the last one. Each type's static constructor is run first, as any use of the field would.
    /// Contents of readonly collections are not seen.
    /// </summary>
    public static IReadOnlyList<FieldInfo> Unregistered(Assembly assembly)
    {
        var found = new List<FieldInfo>();
        foreach (Type type in assembly.GetTypes())
        {
            if (IsCompilerMade(type) || type.ContainsGenericParameters)
            {
                continue;
            }
            FieldInfo[] changeable = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(field => !field.IsLiteral && !field.IsInitOnly)
                .ToArray();
            if (changeable.Length == 0)
            {
                continue;
            }
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            if (!IsRegistered(type))
            {
                found.AddRange(changeable);
            }
        }
        return found;
    }

    /// <summary>The type a reset is written in: a lambda's closure class counts as the type around it.</summary>
    private static Type? Owner(Action reset)
    {
        Type? type = reset.Method.DeclaringType;
        while (type is not null && IsCompilerMade(type) && type.DeclaringType is not null)
        {
            type = type.DeclaringType;
        }
        return type;
    }

    private static bool IsCompilerMade(Type type)
    {
        for (Type? t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            {
                return true;
            }
        }
        return false;
    }
}
