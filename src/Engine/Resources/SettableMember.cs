using System.Collections.Concurrent;
using System.Reflection;

namespace Battlegrid.Engine;

/// <summary>
/// A member a template may set on a component or record: a public instance field that is not
/// read-only, a public property with a public setter, or a non-public field marked [Setting].
/// The members of each type are looked up once and kept.
/// </summary>
internal sealed class SettableMember
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, SettableMember>> ByType = new();

    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private SettableMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        Type = field.FieldType;
        CanRead = true;
    }

    private SettableMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
        CanRead = property.GetGetMethod(nonPublic: false) is not null;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>False for a property with a setter only; such a member is set by templates but not copied from live objects.</summary>
    public bool CanRead { get; }

    public void Set(object target, object? value)
    {
        try
        {
            if (field is not null)
            {
                field.SetValue(target, value);
            }
            else
            {
                property!.SetValue(target, value);
            }
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    public object? Get(object target)
    {
        try
        {
            return field is not null ? field.GetValue(target) : property!.GetValue(target);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    /// <summary>The settable members of a type by name; a member of a derived class hides one of the same name further up.</summary>
    public static IReadOnlyDictionary<string, SettableMember> For(Type type) => ByType.GetOrAdd(type, Collect);

    /// <summary>
    /// Why a type has no settable member of this name, in words for a load error: the member exists
    /// but cannot be set, or the name differs only in case from one that can.
    /// </summary>
    public static string Explain(Type type, string name)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            FieldInfo? f = t.GetField(name, Declared);
            if (f is not null && !f.IsStatic)
            {
                if (f.IsInitOnly)
                {
                    return $"its field '{name}' is read-only";
                }
                return $"its field '{name}' is not public; mark it [Setting] to set it from templates";
            }
            PropertyInfo? p = t.GetProperty(name, Declared);
            if (p is not null && p.GetIndexParameters().Length == 0)
            {
                return $"its property '{name}' has no public setter";
            }
        }
        string? other = NameSuggestion.Closest(name, For(type).Keys);
        return other is null ? string.Empty : $"did you mean '{other}'?";
    }

    private static IReadOnlyDictionary<string, SettableMember> Collect(Type type)
    {
        var members = new Dictionary<string, SettableMember>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(Declared))
            {
                if (f.IsStatic || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || !seen.Add(f.Name))
                {
                    continue;
                }
                bool settable = !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(SettingAttribute), inherit: true));
                if (settable)
                {
                    members[f.Name] = new SettableMember(f);
                }
            }
            foreach (PropertyInfo p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0 || !seen.Add(p.Name))
                {
                    continue;
                }
                MethodInfo? setter = p.GetSetMethod(nonPublic: false);
                if (setter is not null && !setter.IsStatic)
                {
                    members[p.Name] = new SettableMember(p);
                }
            }
        }
        return members;
    }
}
