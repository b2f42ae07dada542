using System.Reflection;

namespace Battlegrid.Engine;

/// <summary>
/// Finds component types by name for templates: by simple class name among the component classes
/// of the loaded assemblies, or by full name when a simple name belongs to several. The index is
/// built once and built again when another assembly has been loaded.
/// </summary>
internal static class ComponentTypeIndex
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? bySimpleName;
    private static Dictionary<string, Type>? byFullName;

    static ComponentTypeIndex()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
        {
            lock (Gate)
            {
                bySimpleName = null;
                byFullName = null;
            }
        };
    }

    /// <summary>The component type with this name, or null with the reason written into problem.</summary>
    public static Type? Find(string name, out string problem)
    {
        problem = string.Empty;
        Dictionary<string, List<Type>> simple;
        Dictionary<string, Type> full;
        lock (Gate)
        {
            if (bySimpleName is null || byFullName is null)
            {
                (bySimpleName, byFullName) = Build();
            }
            simple = bySimpleName;
            full = byFullName;
        }
        if (full.TryGetValue(name, out Type? exact))
        {
            return exact;
        }
        if (simple.TryGetValue(name, out List<Type>? candidates))
        {
            if (candidates.Count == 1)
            {
                return candidates[0];
            }
            problem = $"component type '{name}' is ambiguous; write one of {string.Join(", ", candidates.Select(t => "'" + FullName(t) + "'").Order(StringComparer.Ordinal))}";
            return null;
        }
        string? similar = NameSuggestion.Closest(name, simple.Keys);
        problem = similar is null
            ? $"there is no component type '{name}'"
            : $"there is no component type '{name}'; did you mean '{similar}'?";
        return null;
    }

    /// <summary>The full name a template uses for a type: namespace and class names joined by dots.</summary>
    public static string FullName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private static (Dictionary<string, List<Type>>, Dictionary<string, Type>) Build()
    {
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        string engineName = typeof(Behaviour).Assembly.GetName().Name!;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || (assembly != typeof(Behaviour).Assembly && !assembly.GetReferencedAssemblies().Any(a => a.Name == engineName)))
            {
                continue;
            }
            foreach (Type type in TypesOf(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters || !type.IsSubclassOf(typeof(Behaviour)))
                {
                    continue;
                }
                if (!simple.TryGetValue(type.Name, out List<Type>? list))
                {
                    list = new List<Type>();
                    simple[type.Name] = list;
                }
                if (!list.Contains(type))
                {
                    list.Add(type);
                }
                full[FullName(type)] = type;
            }
        }
        return (simple, full);
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>();
        }
    }
}
