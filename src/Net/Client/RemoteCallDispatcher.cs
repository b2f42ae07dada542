using System.Collections.Concurrent;
using System.Reflection;

namespace Battlegrid.Net.Client;

/// <summary>
/// Runs remote calls on the components registered under a network object id. Only methods marked
/// <see cref="RemoteCallableAttribute"/> are reached, with exactly matching argument types; anything else is
/// refused and logged. The methods of a type are looked up once and kept.
/// </summary>
public sealed class RemoteCallDispatcher
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> MarkedMethods = new();

    private readonly Dictionary<int, List<object>> views = [];
    private readonly NetLog log;

    public RemoteCallDispatcher(NetLog? log = null)
    {
        this.log = log ?? NetLog.None;
    }

    /// <summary>Puts <paramref name="component"/> under network object <paramref name="viewId"/>; several components may share one id.</summary>
    public void Register(int viewId, object component)
    {
        if (!views.TryGetValue(viewId, out var list))
        {
            views[viewId] = list = [];
        }
        if (!list.Contains(component))
        {
            list.Add(component);
        }
    }

    public void Unregister(int viewId, object component)
    {
        if (views.TryGetValue(viewId, out var list) && list.Remove(component) && list.Count == 0)
        {
            views.Remove(viewId);
        }
    }

    public void Unregister(int viewId) => views.Remove(viewId);

    public void Clear() => views.Clear();

    public bool IsRegistered(int viewId) => views.ContainsKey(viewId);

    /// <summary>
    /// Calls <paramref name="method"/> on every component of <paramref name="viewId"/> that has it marked.
    /// Returns how many methods ran; 0 when the call was refused (logged).
    /// </summary>
    public int Invoke(int viewId, string method, object?[] args, RemoteCallInfo info)
    {
        if (!views.TryGetValue(viewId, out var components))
        {
            log.Warning($"remote call {method} to object {viewId}: no such object here");
            return 0;
        }
        int ran = 0;
        bool named = false;
        foreach (object component in components.ToArray())
        {
            var type = component.GetType();
            if (!Marked(type).TryGetValue(method, out var candidates))
            {
                named |= type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is not null;
                continue;
            }
            var target = candidates.FirstOrDefault(m => Fits(m, args));
            if (target is null)
            {
                log.Error($"remote call {method} to object {viewId}: no marked {type.Name}.{method} takes ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
                continue;
            }
            var parameters = target.GetParameters();
            object?[] values = parameters.Length == args.Length ? args : [.. args, info];
            try
            {
                target.Invoke(component, values);
                ran++;
            }
            catch (TargetInvocationException e)
            {
                log.Error($"remote call {type.Name}.{method} on object {viewId} failed: {e.InnerException}");
            }
        }
        if (ran == 0 && named)
        {
            log.Error($"remote call {method} to object {viewId} refused: the method is not marked remote-callable");
        }
        else if (ran == 0 && !components.Any(c => Marked(c.GetType()).ContainsKey(method)))
        {
            log.Error($"remote call {method} to object {viewId} refused: no component there has a remote-callable {method}");
        }
        return ran;
    }

    /// <summary>True when <paramref name="type"/> has a method <paramref name="method"/> marked remote-callable that takes exactly these arguments.</summary>
    public static bool Takes(Type type, string method, object?[] args) => Marked(type).TryGetValue(method, out var candidates) && candidates.Any(m => Fits(m, args));

    /// <summary>True when <paramref name="type"/> has a method of that name marked remote-callable, whatever it takes.</summary>
    public static bool HasMarked(Type type, string method) => Marked(type).ContainsKey(method);

    private static Dictionary<string, MethodInfo[]> Marked(Type type) => MarkedMethods.GetOrAdd(type, static t =>
    {
        var found = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        for (var current = t; current is not null; current = current.BaseType)
        {
            foreach (var method in current.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.GetCustomAttribute<RemoteCallableAttribute>(true) is null || method.IsGenericMethodDefinition)
                {
                    continue;
                }
                if (!found.TryGetValue(method.Name, out var list))
                {
                    found[method.Name] = list = [];
                }
                if (!list.Any(m => m.GetBaseDefinition() == method.GetBaseDefinition()))
                {
                    list.Add(method);
                }
            }
        }
        return found.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    });

    private static bool Fits(MethodInfo method, object?[] args)
    {
        var parameters = method.GetParameters();
        int count = parameters.Length;
        if (count > 0 && parameters[^1].ParameterType == typeof(RemoteCallInfo))
        {
            count--;
        }
        if (count != args.Length)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            var type = parameters[i].ParameterType;
            if (args[i] is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null : !type.IsInstanceOfType(args[i]))
            {
                return false;
            }
        }
        return true;
    }
}
