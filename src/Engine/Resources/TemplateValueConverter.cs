/*
 * Converts raw JSON into checked template values, led by the type of the field that receives them.
 * Convert picks a branch by type; arrays, lists and records call it again for their items and
 * fields, with a Site that extends the path shown in errors. A null result means the value was
 * refused and already reported, whereas an accepted JSON null is a constant holding null. Object
 * references are looked up in the tree under the site's root, so that tree and its component lists
 * must be built before conversion starts. The helpers at the end read JSON shapes and word the
 * messages, and the loader uses some of them while parsing.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Site = Battlegrid.Engine.TemplateLoader.Site;
using Source = Battlegrid.Engine.TemplateLoader.Source;

namespace Battlegrid.Engine;

/// <summary>
/// Turns the JSON values of a template into the values of the fields they are written for: numbers,
/// enums, vectors, resources, references to objects and components of the template, arrays, lists
/// and records of fields. Every value that does not fit becomes one error line naming where it is written.
/// </summary>
internal sealed class TemplateValueConverter
{
    /// <summary>
    /// The largest magnitude a fractional number or a vector component of a template may have;
    /// anything beyond it is refused as a typo or a corrupt file. Physics cannot work with numbers
    /// near the float limit.
    /// </summary>
    public const double MaxMagnitude = 1e6;

    private readonly ResourceStore store;
    /// <summary>
    /// Receives the source and text of each problem. Conversion carries on after calling it, so it
    /// must return rather than throw if one load is to report several problems.
    /// </summary>
    private readonly Action<Source, string> error;

    public TemplateValueConverter(ResourceStore store, Action<Source, string> error)
    {
        this.store = store;
        this.error = error;
    }

    /// <summary>
    /// The order of the tests matters: resource kinds, scene objects, transforms and behaviours are
    /// classes too, and would be treated as records if they reached the end. A new kind of value
    /// needs a branch here and matching words in Expected.
    /// </summary>
    public TemplateValue? Convert(JsonElement json, Type type, Site site)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            // A class or a nullable value type accepts null; a plain value type such as int has
            // nothing to store for it.
            return !type.IsValueType || underlying is not null
                ? TemplateValue.Constant(null)
                : Fail(site, $"expected {Expected(type)}, got null");
        }
        // Null is dealt with, so an int? field is read exactly like an int from here on.
        type = underlying ?? type;
        if (type == typeof(bool))
        {
            return json.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? TemplateValue.Constant(json.GetBoolean())
                : Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
        }
        if (type == typeof(string))
        {
            return json.ValueKind == JsonValueKind.String
                ? TemplateValue.Constant(json.GetString())
                : Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
        }
        if (type == typeof(char))
        {
            // Length counts UTF-16 units, so a character that needs a surrogate pair has length 2
            // and is refused; it would not fit in a char.
            return json.ValueKind == JsonValueKind.String && json.GetString()!.Length == 1
                ? TemplateValue.Constant(json.GetString()![0])
                : Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
        }
        if (IsWholeNumberType(type))
        {
            return ConvertWholeNumber(json, type, site);
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return ConvertNumber(json, type, site);
        }
        if (type.IsEnum)
        {
            return ConvertEnum(json, type, site);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return ConvertVector(json, type, site);
        }
        if (store.IsResourceKind(type))
        {
            return ConvertResource(json, type, site);
        }
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Behaviour).IsAssignableFrom(type))
        {
            return ConvertObjectReference(json, type, site);
        }
        // An array with more than one dimension does not match here and goes on to RecordProblem.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            Type element = type.GetElementType()!;
            TemplateValue[]? items = ConvertItems(json, type, element, site);
            return items is null ? null : TemplateValue.Array(element, items);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            TemplateValue[]? items = ConvertItems(json, type, type.GetGenericArguments()[0], site);
            return items is null ? null : TemplateValue.List(type, items);
        }
        // What is left is either a type written as an object of fields or one that a template
        // cannot set. The check comes before the JSON is looked at, so an unsupported type is
        // named as the problem whatever was written.
        string? problem = RecordProblem(type);
        if (problem is not null)
        {
            return Fail(site, problem);
        }
        return ConvertRecord(json, type, site);
    }

    private TemplateValue? ConvertWholeNumber(JsonElement json, Type type, Site site)
    {
        // Decimal represents the whole range of long and ulong exactly, which double does not. It
        // also lets 3.0 count as whole, while 3.5 is refused here; ChangeType would round it to 4.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetDecimal(out decimal number) && number == decimal.Truncate(number))
        {
            try
            {
                // ChangeType throws when the number does not fit, as with 300 for a byte or -1 for
                // a uint, and that gives the range message.
                return TemplateValue.Constant(System.Convert.ChangeType(number, type, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                return Fail(site, $"{json.GetRawText()} is out of the range of {FriendlyName(type)}");
            }
        }
        return Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
    }

    private TemplateValue? ConvertNumber(JsonElement json, Type type, Site site)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            return Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
        }
        // Decimal is read directly from the JSON, since going through double could lose digits.
        if (type == typeof(decimal))
        {
            return json.TryGetDecimal(out decimal exact)
                ? TemplateValue.Constant(exact)
                : Fail(site, $"{json.GetRawText()} is out of the range of decimal");
        }
        // For a float field, 1e39 fails here as impossible for the type, while 2e6 would fit and
        // is refused by the next check with a different message. Exactly 1e6 passes.
        if (!json.TryGetDouble(out double number) || (type == typeof(float) && Math.Abs(number) > float.MaxValue))
        {
            return Fail(site, $"{json.GetRawText()} is out of the range of {FriendlyName(type)}");
        }
        if (type == typeof(float) && Math.Abs(number) > MaxMagnitude)
        {
            return Fail(site, $"{json.GetRawText()} is beyond ±{MaxMagnitude:0}, the largest number a template may hold");
        }
        // Without the cast to object both arms would have the common type double, and a float
        // would be boxed as a double. Array.SetValue, for one, cannot store that in a float array.
        return TemplateValue.Constant(type == typeof(float) ? (object)(float)number : number);
    }

    /// <summary>
    /// Accepts a name, compared with case, or a number. An enum marked as flags may combine values;
    /// any other enum must end up at a defined one.
    /// </summary>
    private TemplateValue? ConvertEnum(JsonElement json, Type type, Site site)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        string names = string.Join(", ", Enum.GetNames(type));
        if (json.ValueKind == JsonValueKind.String)
        {
            string text = json.GetString()!;
            // Enum.TryParse also reads numbers in text, such as "3". Text that begins with a digit
            // or a sign is refused, so a number has to be written as a JSON number.
            bool looksNumeric = text.Length > 0 && (char.IsDigit(text[0]) || text[0] is '-' or '+');
            // TryParse accepts lists such as 'A, B' for any enum and joins their bits. That is
            // wanted for flags; for other enums IsDefined rejects a result that is not a defined
            // value.
            if (!looksNumeric && Enum.TryParse(type, text, ignoreCase: false, out object? named) && (flags || Enum.IsDefined(type, named!)))
            {
                return TemplateValue.Constant(named);
            }
            return Fail(site, $"'{text}' is not a value of {type.Name} ({names})");
        }
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long number))
        {
            object value;
            try
            {
                // Converting to the underlying type first makes an oversized number throw.
                // Enum.ToObject alone would cut the bits off, turning 300 into 44 for an enum
                // based on byte.
                value = Enum.ToObject(type, System.Convert.ChangeType(number, Enum.GetUnderlyingType(type), System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                return Fail(site, $"{number} is not a value of {type.Name} ({names})");
            }
            // A flags enum takes any number its underlying type can hold, because combined bits
            // usually have no name of their own.
            if (flags || Enum.IsDefined(type, value))
            {
                return TemplateValue.Constant(value);
            }
            return Fail(site, $"{number} is not a value of {type.Name} ({names})");
        }
        return Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
    }

    private TemplateValue? ConvertVector(JsonElement json, Type type, Site site)
    {
        // A quaternion falls under the 3, because it is written as Euler angles in degrees and not
        // as four components.
        int count = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
        if (!TryReadFloats(json, count, out float[] n))
        {
            return Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
        }
        // TooLarge reads the elements as numbers without checking them, so it has to follow a
        // successful TryReadFloats.
        if (TooLarge(json) is string problem)
        {
            return Fail(site, problem);
        }
        // The quaternion arm must stay ahead of the last one: both have a count of 3, and the
        // first match is taken.
        object value = count switch
        {
            2 => new Vector2(n[0], n[1]),
            4 => new Vector4(n[0], n[1], n[2], n[3]),
            _ when type == typeof(Quaternion) => MathUtil.FromEulerDegrees(new Vector3(n[0], n[1], n[2])),
            _ => new Vector3(n[0], n[1], n[2]),
        };
        return TemplateValue.Constant(value);
    }

    private TemplateValue? ConvertResource(JsonElement json, Type type, Site site)
    {
        string? path = SingleKey(json, "resource");
        if (path is null)
        {
            return Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
        }
        // The resource is loaded during conversion, so a missing one fails the template load with
        // a message at this field. The constant then hands the same loaded object to each copy.
        object? resource = store.LoadResource(type, path);
        return resource is null
            ? Fail(site, $"{FriendlyName(type)} '{path}' could not be loaded")
            : TemplateValue.Constant(resource);
    }

    /// <summary>
    /// A reference is stored as the target's index in the template, not as an object, because the
    /// scene objects differ from copy to copy. The path starts at the template's top object, even
    /// when the field belongs to a child.
    /// </summary>
    private TemplateValue? ConvertObjectReference(JsonElement json, Type type, Site site)
    {
        string? path = SingleKey(json, "object");
        if (path is null)
        {
            return Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
        }
        // An empty path has no parts to walk, so Find returns the top object itself; {"object":
        // ""} is how a template refers to its root.
        TemplateNode? target = site.Root.Find(path, out string problem);
        if (target is null)
        {
            return Fail(site, $"object '{path}' is not in the template: {problem}");
        }
        if (type == typeof(SceneObject))
        {
            // The -1 is a filler: creating an object or transform reference does not read the
            // component index.
            return TemplateValue.ObjectReference(target.Index, TemplateValue.ObjectPart.Object, -1);
        }
        if (type == typeof(Transform))
        {
            return TemplateValue.ObjectReference(target.Index, TemplateValue.ObjectPart.Transform, -1);
        }
        // The first component that fits the field's type is taken, in the node's component order.
        // A field typed as a base class can therefore point to a different component when that
        // order changes.
        int component = target.Components.FindIndex(c => type.IsAssignableFrom(c.Type));
        if (component < 0)
        {
            string shown = path.Length == 0 ? "the top object" : $"object '{path}'";
            return Fail(site, $"{shown} has no component of type {type.Name}");
        }
        return TemplateValue.ObjectReference(target.Index, TemplateValue.ObjectPart.Component, component);
    }

    /// <summary>
    /// Returns null after any failure, which the callers must keep apart from the empty array that
    /// [] gives.
    /// </summary>
    private TemplateValue[]? ConvertItems(JsonElement json, Type collection, Type element, Site site)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            Fail(site, $"expected {Expected(collection)}, got {DescribeJson(json)}");
            return null;
        }
        var items = new List<TemplateValue>();
        bool ok = true;
        int index = 0;
        foreach (JsonElement item in json.EnumerateArray())
        {
            // The index goes into the field path, so the third item of 'speeds' is reported as
            // 'speeds[2]'. The loop continues after a bad item so that the later ones are checked
            // too.
            TemplateValue? value = Convert(item, element, site.Inside($"[{index}]"));
            index++;
            if (value is null)
            {
                ok = false;
            }
            else
            {
                items.Add(value);
            }
        }
        return ok ? items.ToArray() : null;
    }

    /// <summary>
    /// Fields not mentioned in the JSON are not stored, so they keep what the record's constructor
    /// gives them when a copy is made. One bad field rejects the whole record, after the others
    /// have been checked.
    /// </summary>
    private TemplateValue? ConvertRecord(JsonElement json, Type type, Site site)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            return Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
        }
        IReadOnlyDictionary<string, SettableMember> members = SettableMember.For(type);
        var fields = new List<(SettableMember, TemplateValue)>();
        bool ok = true;
        foreach (JsonProperty property in Properties(json, site.Source, $"{site.Prefix}field '{site.Field}': "))
        {
            if (!members.TryGetValue(property.Name, out SettableMember? member))
            {
                Fail(site, $"{FriendlyName(type)} has no field '{property.Name}'{Because(SettableMember.Explain(type, property.Name))}");
                ok = false;
                continue;
            }
            // Steps add up as records and arrays nest: a field 'count' in the second item of
            // 'waves' is reported as 'waves[1].count'.
            TemplateValue? value = Convert(property.Value, member.Type, site.Inside("." + property.Name));
            if (value is null)
            {
                ok = false;
            }
            else
            {
                fields.Add((member, value));
            }
        }
        return ok ? TemplateValue.Record(type, fields.ToArray()) : null;
    }

    /// <summary>Why a type cannot be written as a JSON object of field values, or null when it can.</summary>
    private static string? RecordProblem(Type type)
    {
        string name = FriendlyName(type);
        // No instance of these types can be created from a list of fields: they are abstract, open
        // generic, delegates, pointers or references, or plain object, which does not say what to
        // build.
        if (type.IsAbstract || type.IsInterface || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) || type.IsPointer || type.IsByRef || type.ContainsGenericParameters)
        {
            return $"a field of type {name} cannot be set from a template";
        }
        // The dot in the prefix matters: 'System.Collections' is refused, but a namespace such as
        // 'Systems' is not. Supported types from System, such as numbers, strings and lists, have
        // been handled by Convert before this point.
        if (type.Namespace is "System" || (type.Namespace?.StartsWith("System.", StringComparison.Ordinal) ?? false) || type == typeof(GameEngine) || type == typeof(Scene))
        {
            return $"a field of type {name} cannot be set from a template";
        }
        // A non-public constructor is enough, because RecordValue creates the object with
        // nonPublic set. Value types skip the test, since they can be created without declaring a
        // constructor.
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            return $"{name} has no constructor without parameters, so a template cannot make one";
        }
        return null;
    }

    /// <summary>
    /// Returns null in all cases, so a caller can report a problem and give up in one expression.
    /// The prefix already holds the object and component, and the field path is added here.
    /// </summary>
    private TemplateValue? Fail(Site site, string problem)
    {
        error(site.Source, $"{site.Prefix}field '{site.Field}': {problem}");
        return null;
    }

    /// <summary>The properties of a JSON object, each name once: a name written again is an error and its later values are left out.</summary>
    public List<JsonProperty> Properties(JsonElement json, Source source, string at)
    {
        // A list keeps the order in which the properties are written, which becomes the order of
        // fields and components. Names are compared by ordinal, so 'Speed' and 'speed' are two
        // properties.
        var result = new List<JsonProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty property in json.EnumerateObject())
        {
            if (seen.Add(property.Name))
            {
                result.Add(property);
            }
            else
            {
                error(source, $"{at}'{property.Name}' is written twice");
            }
        }
        return result;
    }

    /// <summary>
    /// An empty explanation adds nothing, so the caller's message ends cleanly without a stray
    /// separator.
    /// </summary>
    internal static string Because(string explanation) => explanation.Length == 0 ? string.Empty : "; " + explanation;

    /// <summary>
    /// Reads the form {"resource": "path"} or {"object": "path"}. The value may be an empty string,
    /// which is not the same as the null that means the form is wrong.
    /// </summary>
    private static string? SingleKey(JsonElement json, string key)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        string? value = null;
        int count = 0;
        foreach (JsonProperty property in json.EnumerateObject())
        {
            count++;
            if (property.Name == key && property.Value.ValueKind == JsonValueKind.String)
            {
                value = property.Value.GetString();
            }
        }
        // Counting all the properties refuses an object with an extra key, and also one that
        // writes the same key twice, instead of silently ignoring part of it.
        return count == 1 ? value : null;
    }

    /// <summary>
    /// The array always has the requested length, but after a false result it may be partly filled
    /// and should not be used. [1, 2] read with a count of 3 fails on length before any number is
    /// looked at.
    /// </summary>
    internal static bool TryReadFloats(JsonElement json, int count, out float[] numbers)
    {
        numbers = new float[count];
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            return false;
        }
        int i = 0;
        foreach (JsonElement item in json.EnumerateArray())
        {
            // The comparison is made on the double, before the cast, because a number like 1e39
            // would become infinity as a float.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double number) || Math.Abs(number) > float.MaxValue)
            {
                return false;
            }
            numbers[i++] = (float)number;
        }
        return true;
    }

    /// <summary>Which number of a vector read by <see cref="TryReadFloats"/> is beyond <see cref="MaxMagnitude"/>, or null when none is.</summary>
    internal static string? TooLarge(JsonElement vector)
    {
        // Counts from one for the message: in [0, 2000000, 0] the offender is number 2.
        int i = 0;
        foreach (JsonElement item in vector.EnumerateArray())
        {
            i++;
            if (Math.Abs(item.GetDouble()) > MaxMagnitude)
            {
                return $"number {i} of the vector ({item.GetRawText()}) is beyond ±{MaxMagnitude:0}, the largest number a template may hold";
            }
        }
        return null;
    }

    /// <summary>
    /// Types are compared exactly, so an enum does not pass as its underlying integer and goes on
    /// to the enum branch.
    /// </summary>
    private static bool IsWholeNumberType(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
        type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

    /// <summary>
    /// Describes what a template should contain for a type, testing in much the same order as
    /// Convert so that the words match the branch that reads the value. If the two drift apart, a
    /// message asks for a form that is then refused.
    /// </summary>
    private string Expected(Type type)
    {
        Type shown = Nullable.GetUnderlyingType(type) ?? type;
        if (shown == typeof(bool))
        {
            return "true or false";
        }
        if (shown == typeof(string))
        {
            return "a string";
        }
        if (shown == typeof(char))
        {
            return "a string of one character";
        }
        if (IsWholeNumberType(shown))
        {
            return $"a whole number ({FriendlyName(shown)})";
        }
        if (shown == typeof(float) || shown == typeof(double) || shown == typeof(decimal))
        {
            return $"a number ({FriendlyName(shown)})";
        }
        if (shown.IsEnum)
        {
            return $"the name of a value of {shown.Name} ({string.Join(", ", Enum.GetNames(shown))})";
        }
        if (shown == typeof(Vector2))
        {
            return "[x, y] (2 numbers)";
        }
        if (shown == typeof(Vector3))
        {
            return "[x, y, z] (3 numbers)";
        }
        if (shown == typeof(Vector4))
        {
            return "[x, y, z, w] (4 numbers)";
        }
        if (shown == typeof(Quaternion))
        {
            return "[x, y, z] (Euler angles in degrees)";
        }
        if (store.IsResourceKind(shown))
        {
            // Doubled braces in an interpolated string print as single ones, so the message shows
            // JSON that can be copied.
            return $"{{\"resource\": \"path\"}} naming a {FriendlyName(shown)}";
        }
        if (shown == typeof(SceneObject) || shown == typeof(Transform) || typeof(Behaviour).IsAssignableFrom(shown))
        {
            return $"{{\"object\": \"path/in/template\"}} naming a {FriendlyName(shown)}";
        }
        if (shown.IsArray || (shown.IsGenericType && shown.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return $"an array ({FriendlyName(shown)})";
        }
        return $"an object of field values ({FriendlyName(shown)})";
    }

    /// <summary>
    /// Writes a type the way C# source does, calling itself for the inner types: a list of nullable
    /// ints becomes 'List&lt;int?&gt;' and an array of floats 'float[]'.
    /// </summary>
    internal static string FriendlyName(Type type)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return FriendlyName(underlying) + "?";
        }
        if (type.IsArray)
        {
            return FriendlyName(type.GetElementType()!) + "[]";
        }
        if (type.IsGenericType)
        {
            string name = type.Name;
            // Reflection names a generic type with a backtick and its parameter count, as in
            // List`1. The name is cut at the tick; one without a tick is used whole.
            int tick = name.IndexOf('`');
            return (tick >= 0 ? name[..tick] : name) + "<" + string.Join(", ", type.GetGenericArguments().Select(FriendlyName)) + ">";
        }
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.Char => "char",
            TypeCode.SByte => "sbyte",
            TypeCode.Byte => "byte",
            TypeCode.Int16 => "short",
            TypeCode.UInt16 => "ushort",
            TypeCode.Int32 when !type.IsEnum => "int",
            TypeCode.UInt32 when !type.IsEnum => "uint",
            TypeCode.Int64 when !type.IsEnum => "long",
            TypeCode.UInt64 when !type.IsEnum => "ulong",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Decimal => "decimal",
            TypeCode.String => "string",
            _ => type.Name,
        };
    }

    /// <summary>
    /// Numbers are shown as they were written, so 1e3 is not turned into 1000. Arrays and objects
    /// are summed up without their contents, which keeps an error on one line.
    /// </summary>
    internal static string DescribeJson(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(json.GetString()!)}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {json.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => json.ValueKind.ToString(),
    };

    /// <summary>
    /// Text of up to 40 characters stays whole; one of 41 becomes its first 40 and three dots, 43
    /// in all.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
