using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Battlegrid.Engine;

/// <summary>
/// Looks up methods by name once per component type and keeps them, for messages, delayed calls
/// and routines started by name.
/// </summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string, int), Handler?> Handlers = new();

    internal sealed class Handler
    {
        private readonly MethodInfo method;
        private readonly Type[] parameterTypes;

        public Handler(MethodInfo method)
        {
            this.method = method;
            parameterTypes = method.GetParameters().Select(p => p.ParameterType).ToArray();
        }

        public string Name => method.Name;

        public MethodInfo Method => method;

        public bool ReturnsRoutine => typeof(IEnumerator).IsAssignableFrom(method.ReturnType);

        public object? Invoke(object target, object?[] arguments)
        {
            object?[] converted = arguments.Length == 0 ? arguments : new object?[arguments.Length];
            for (int i = 0; i < arguments.Length; i++)
            {
                converted[i] = Convert(arguments[i], parameterTypes[i]);
            }
            try
            {
                return method.Invoke(target, converted);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                throw;
            }
        }

        private static object? Convert(object? value, Type target)
        {
            if (value is null || target.IsInstanceOfType(value))
            {
                return value;
            }
            Type underlying = Nullable.GetUnderlyingType(target) ?? target;
            if (underlying.IsEnum)
            {
                return Enum.ToObject(underlying, value);
            }
            return System.Convert.ChangeType(value, underlying, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The method of this name taking this many parameters, or null when the type has none.</summary>
    public static Handler? Find(Type type, string name, int parameterCount) =>
        Handlers.GetOrAdd((type, name, parameterCount), static key =>
        {
            (Type type, string name, int count) = key;
            for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == name && m.GetParameters().Length == count && !m.IsGenericMethodDefinition)
                    {
                        return new Handler(m);
                    }
                }
            }
            return null;
        });

    /// <summary>
    /// The method of this name taking no parameters and returning nothing, as a delegate over the
    /// component (no reflection per call); null when the type has none or it returns a value.
    /// </summary>
    public static Action<Behaviour>? FindCall(Type type, string name) =>
        Calls.GetOrAdd((type, name), static key =>
        {
            Handler? handler = Find(key.Item1, key.Item2, 0);
            if (handler is null || handler.Method.ReturnType != typeof(void) || handler.Method.DeclaringType is not Type owner)
            {
                return null;
            }
            return (Action<Behaviour>)typeof(MethodCache).GetMethod(nameof(BindCall), Flags | BindingFlags.Static)!
                .MakeGenericMethod(owner).Invoke(null, [handler.Method])!;
        });

    /// <summary>
    /// The method of this name taking one parameter that a <typeparamref name="T"/> goes to as it
    /// is (the same value type, or a reference type it is assignable to) and returning nothing, as a
    /// delegate over the component; null when the type has none or the argument would need converting.
    /// </summary>
    public static Action<Behaviour, T>? FindCall<T>(Type type, string name) => TypedCalls<T>.Find(type, name);

    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Calls = new();

    private static class TypedCalls<T>
    {
        private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, T>?> Cache = new();

        public static Action<Behaviour, T>? Find(Type type, string name) =>
            Cache.GetOrAdd((type, name), static key =>
            {
                Handler? handler = MethodCache.Find(key.Item1, key.Item2, 1);
                if (handler is null || handler.Method.ReturnType != typeof(void) || handler.Method.DeclaringType is not Type owner)
                {
                    return null;
                }
                Type parameter = handler.Method.GetParameters()[0].ParameterType;
                bool fits = parameter == typeof(T) || (!typeof(T).IsValueType && !parameter.IsValueType && parameter.IsAssignableFrom(typeof(T)));
                if (!fits)
                {
                    return null;
                }
                return (Action<Behaviour, T>)typeof(MethodCache).GetMethod(nameof(BindCallOf), Flags | BindingFlags.Static)!
                    .MakeGenericMethod(owner, typeof(T)).Invoke(null, [handler.Method])!;
            });
    }

    private static Action<Behaviour> BindCall<TOwner>(MethodInfo method) where TOwner : class
    {
        Action<TOwner> call = method.CreateDelegate<Action<TOwner>>();
        return component => call((TOwner)(object)component);
    }

    private static Action<Behaviour, T> BindCallOf<TOwner, T>(MethodInfo method) where TOwner : class
    {
        Action<TOwner, T> call = method.CreateDelegate<Action<TOwner, T>>();
        return (component, argument) => call((TOwner)(object)component, argument);
    }

    public static IEnumerator? InvokeRoutineMethod(Behaviour component, string methodName, EngineLog log)
    {
        Handler? handler = Find(component.GetType(), methodName, 0);
        if (handler is null || !handler.ReturnsRoutine)
        {
            log.Error($"Routine '{methodName}' was not found on {component.GetType().Name} of '{component.Object.Name}'");
            return null;
        }
        IEnumerator? routine = null;
        component.Engine.Guard(component, methodName, () => routine = handler.Invoke(component, Array.Empty<object?>()) as IEnumerator);
        return routine;
    }
}
