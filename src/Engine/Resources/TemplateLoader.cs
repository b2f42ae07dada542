using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Battlegrid.Engine;

/// <summary>
/// Reads one template file, merges it over its chain of base templates and checks every value
/// against the component it is meant for. Every problem found becomes one error line naming the
/// template, the file the problem is written in and the object, component and field concerned.
/// </summary>
internal sealed class TemplateLoader
{
    public static readonly string[] Extensions = [".json"];

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private const string NodeKeys = "name, tag, active, position, rotation, scale, components, children";

    /// <summary>
    /// The largest magnitude a fractional number or a vector component of a template may have.
    /// Anything beyond it is a typo or a corrupt file: positions, sizes and speeds of a million
    /// units already leave the battlefield, and physics cannot work with numbers near the float limit.
    /// </summary>
    public const double MaxMagnitude = 1e6;

    private readonly ResourceStore store;
    private readonly Template template;
    private readonly List<string> errors = new();
    private readonly List<TemplateNode> nodes = new();
    private readonly List<(RawNode Raw, TemplateNode Node, string Location)> built = new();

    public TemplateLoader(ResourceStore store, Template template)
    {
        this.store = store;
        this.template = template;
    }

    public IReadOnlyList<string> Errors => errors;

    /// <summary>Reads and checks the template; true when nothing was wrong, and the template is then complete.</summary>
    public bool Load()
    {
        var top = new Source(template.Path, template.FilePath);
        RawNode? merged = ReadWithBases(top, new List<Source>());
        if (merged is null)
        {
            return false;
        }
        // The values are checked even when the files had other problems, so one load reports them all.
        TemplateNode root = Build(merged, string.Empty);
        foreach ((RawNode raw, TemplateNode node, string location) in built)
        {
            ConvertFields(raw, node, location, root);
        }
        if (errors.Count > 0)
        {
            return false;
        }
        template.Complete(root, nodes);
        return true;
    }

    // ---- reading files and merging bases ----

    private RawNode? ReadWithBases(Source source, List<Source> chain)
    {
        chain.Add(source);
        (RawNode? node, string? basePath) = Parse(source);
        if (node is null || basePath is null)
        {
            return node;
        }
        string? baseFile = store.Locate(basePath, Extensions);
        if (baseFile is null)
        {
            Error(source, $"base template '{basePath}' was not found (looked for {store.DescribeLookup(basePath, Extensions)})");
            return null;
        }
        if (chain.Any(s => s.File == baseFile))
        {
            string cycle = string.Join(" -> ", chain.SkipWhile(s => s.File != baseFile).Select(s => s.Path).Append(basePath));
            Error(source, $"base templates form a cycle: {cycle}");
            return null;
        }
        RawNode? baseNode = ReadWithBases(new Source(basePath, baseFile), chain);
        return baseNode is null ? null : Merge(baseNode, node);
    }

    private (RawNode? Node, string? BasePath) Parse(Source source)
    {
        string text;
        try
        {
            text = File.ReadAllText(source.File, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Error(source, $"could not be read: {ex.Message}");
            return (null, null);
        }
        JsonElement root;
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, JsonOptions);
            root = document.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            Error(source, $"invalid JSON at line {ex.LineNumber + 1}, position {ex.BytePositionInLine + 1}: {WithoutPosition(ex.Message)}");
            return (null, null);
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error(source, $"a template is a JSON object, this file holds {DescribeJson(root)}");
            return (null, null);
        }
        string? basePath = null;
        if (root.TryGetProperty("base", out JsonElement baseValue))
        {
            if (baseValue.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(baseValue.GetString()))
            {
                basePath = baseValue.GetString();
            }
            else
            {
                Error(source, $"'base' must be the resource path of a template, got {DescribeJson(baseValue)}");
            }
        }
        return (ParseNode(root, source, string.Empty), basePath);
    }

    private RawNode ParseNode(JsonElement json, Source source, string location)
    {
        var node = new RawNode(source);
        string at = At(location);
        foreach (JsonProperty property in Properties(json, source, at))
        {
            JsonElement value = property.Value;
            switch (property.Name)
            {
                case "name":
                    node.Name = ReadName(value, source, at, "name");
                    break;
                case "tag":
                    node.Tag = ReadName(value, source, at, "tag");
                    break;
                case "active":
                    if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        node.Active = value.GetBoolean();
                    }
                    else
                    {
                        Error(source, $"{at}'active' must be true or false, got {DescribeJson(value)}");
                    }
                    break;
                case "position":
                    node.Position = ReadPose(value, source, at, "position");
                    break;
                case "rotation":
                    node.Rotation = ReadPose(value, source, at, "rotation");
                    break;
                case "scale":
                    node.Scale = ReadPose(value, source, at, "scale");
                    break;
                case "base":
                    if (location.Length > 0)
                    {
                        Error(source, $"{at}only the top object of a template can name a base template");
                    }
                    break;
                case "components":
                    ParseComponents(node, value, source, at);
                    break;
                case "children":
                    ParseChildren(node, value, source, location);
                    break;
                default:
                    string? meant = NameSuggestion.Closest(property.Name, NodeKeys.Split(", "));
                    Error(source, meant is null
                        ? $"{at}unknown key '{property.Name}'; an object of a template has {NodeKeys}{(location.Length == 0 ? ", base" : string.Empty)}"
                        : $"{at}unknown key '{property.Name}'; did you mean '{meant}'?");
                    break;
            }
        }
        return node;
    }

    private string? ReadName(JsonElement value, Source source, string at, string key)
    {
        if (value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(value.GetString()))
        {
            return value.GetString();
        }
        Error(source, $"{at}'{key}' must be a non-empty string, got {DescribeJson(value)}");
        return null;
    }

    private Vector3? ReadPose(JsonElement value, Source source, string at, string key)
    {
        if (TryReadFloats(value, 3, out float[] numbers))
        {
            if (TooLarge(value) is string problem)
            {
                Error(source, $"{at}'{key}': {problem}");
                return null;
            }
            return new Vector3(numbers[0], numbers[1], numbers[2]);
        }
        Error(source, $"{at}'{key}' must be [x, y, z] (3 numbers), got {DescribeJson(value)}");
        return null;
    }

    private void ParseComponents(RawNode node, JsonElement value, Source source, string at)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            Error(source, $"{at}'components' must be an object keyed by component type name, got {DescribeJson(value)}");
            return;
        }
        foreach (JsonProperty entry in Properties(value, source, at + "'components': "))
        {
            Type? type = ComponentTypeIndex.Find(entry.Name, out string problem);
            if (type is null)
            {
                Error(source, at + problem);
                continue;
            }
            if (type.GetConstructor(Type.EmptyTypes) is null)
            {
                Error(source, $"{at}component '{entry.Name}' has no public constructor without parameters, so a template cannot add it");
                continue;
            }
            if (node.Components.Any(c => c.Type == type))
            {
                Error(source, $"{at}component '{entry.Name}' is listed twice");
                continue;
            }
            var component = new RawComponent(type, entry.Name);
            node.Components.Add(component);
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                Error(source, $"{at}component '{entry.Name}' must be an object of field values, got {DescribeJson(entry.Value)}");
                continue;
            }
            IReadOnlyDictionary<string, SettableMember> members = SettableMember.For(type);
            foreach (JsonProperty field in Properties(entry.Value, source, $"{at}component '{entry.Name}': "))
            {
                if (!members.TryGetValue(field.Name, out SettableMember? member))
                {
                    Error(source, $"{at}component '{entry.Name}' has no field '{field.Name}'{Because(SettableMember.Explain(type, field.Name))}");
                    continue;
                }
                component.Fields.Add(new RawField(member, field.Value, source));
            }
        }
    }

    private void ParseChildren(RawNode node, JsonElement value, Source source, string location)
    {
        string at = At(location);
        if (value.ValueKind != JsonValueKind.Array)
        {
            Error(source, $"{at}'children' must be an array of objects, got {DescribeJson(value)}");
            return;
        }
        int number = 0;
        foreach (JsonElement child in value.EnumerateArray())
        {
            number++;
            if (child.ValueKind != JsonValueKind.Object)
            {
                Error(source, $"{at}child {number} must be an object, got {DescribeJson(child)}");
                continue;
            }
            if (!child.TryGetProperty("name", out JsonElement name) || name.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(name.GetString()))
            {
                Error(source, $"{at}child {number} needs a 'name' (a non-empty string)");
                continue;
            }
            string childName = name.GetString()!;
            if (childName.Contains('/'))
            {
                Error(source, $"{at}child name '{childName}' cannot contain '/', which separates the names in object paths");
                continue;
            }
            node.Children.Add(ParseNode(child, source, location.Length == 0 ? childName : location + "/" + childName));
        }
    }

    /// <summary>The derived template's values over its base's: components merged field by field, children by name.</summary>
    private RawNode Merge(RawNode baseNode, RawNode over)
    {
        var merged = new RawNode(over.Source)
        {
            Name = over.Name ?? baseNode.Name,
            Tag = over.Tag ?? baseNode.Tag,
            Active = over.Active ?? baseNode.Active,
            Position = over.Position ?? baseNode.Position,
            Rotation = over.Rotation ?? baseNode.Rotation,
            Scale = over.Scale ?? baseNode.Scale,
        };
        foreach (RawComponent component in baseNode.Components)
        {
            var copy = new RawComponent(component.Type, component.WrittenName);
            copy.Fields.AddRange(component.Fields);
            merged.Components.Add(copy);
        }
        foreach (RawComponent component in over.Components)
        {
            RawComponent? target = merged.Components.FirstOrDefault(c => c.Type == component.Type);
            if (target is null)
            {
                target = new RawComponent(component.Type, component.WrittenName);
                merged.Components.Add(target);
            }
            foreach (RawField field in component.Fields)
            {
                int index = target.Fields.FindIndex(f => f.Member.Name == field.Member.Name);
                if (index >= 0)
                {
                    target.Fields[index] = field;
                }
                else
                {
                    target.Fields.Add(field);
                }
            }
        }
        merged.Children.AddRange(baseNode.Children);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (RawNode child in over.Children)
        {
            string name = child.Name!;
            int[] matches = Enumerable.Range(0, baseNode.Children.Count).Where(i => baseNode.Children[i].Name == name).ToArray();
            if (matches.Length == 0)
            {
                merged.Children.Add(child);
            }
            else if (matches.Length == 1 && over.Children.Count(c => c.Name == name) == 1)
            {
                merged.Children[matches[0]] = Merge(baseNode.Children[matches[0]], child);
            }
            else if (reported.Add(name))
            {
                Error(child.Source, $"child '{name}' cannot be matched to one child of the base template: the base has {matches.Length} and this template {over.Children.Count(c => c.Name == name)} children named '{name}'");
            }
        }
        return merged;
    }

    // ---- building the checked tree ----

    private TemplateNode Build(RawNode raw, string location)
    {
        string name = raw.Name ?? System.IO.Path.GetFileNameWithoutExtension(template.FilePath);
        var node = new TemplateNode(
            nodes.Count,
            name,
            raw.Tag,
            raw.Active ?? true,
            raw.Position ?? Vector3.Zero,
            MathUtil.FromEulerDegrees(raw.Rotation ?? Vector3.Zero),
            raw.Scale ?? Vector3.One);
        nodes.Add(node);
        built.Add((raw, node, location));
        foreach (RawComponent component in raw.Components)
        {
            node.Components.Add(new TemplateComponent(component.Type));
        }
        foreach (RawNode child in raw.Children)
        {
            node.ChildList.Add(Build(child, location.Length == 0 ? child.Name! : location + "/" + child.Name));
        }
        return node;
    }

    private void ConvertFields(RawNode raw, TemplateNode node, string location, TemplateNode root)
    {
        for (int i = 0; i < raw.Components.Count; i++)
        {
            RawComponent component = raw.Components[i];
            List<(SettableMember Member, TemplateValue Value)> fields = node.Components[i].Fields;
            foreach (RawField field in component.Fields)
            {
                var site = new Site(field.Source, $"{At(location)}component '{component.WrittenName}', ", field.Member.Name, root);
                TemplateValue? value = Convert(field.Value, field.Member.Type, site);
                if (value is not null)
                {
                    fields.Add((field.Member, value));
                }
            }
        }
    }

    private TemplateValue? Convert(JsonElement json, Type type, Site site)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            return !type.IsValueType || underlying is not null
                ? TemplateValue.Constant(null)
                : Fail(site, $"expected {Expected(type)}, got null");
        }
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
        string? problem = RecordProblem(type);
        if (problem is not null)
        {
            return Fail(site, problem);
        }
        return ConvertRecord(json, type, site);
    }

    private TemplateValue? ConvertWholeNumber(JsonElement json, Type type, Site site)
    {
        if (json.ValueKind == JsonValueKind.Number && json.TryGetDecimal(out decimal number) && number == decimal.Truncate(number))
        {
            try
            {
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
        if (type == typeof(decimal))
        {
            return json.TryGetDecimal(out decimal exact)
                ? TemplateValue.Constant(exact)
                : Fail(site, $"{json.GetRawText()} is out of the range of decimal");
        }
        if (!json.TryGetDouble(out double number) || (type == typeof(float) && Math.Abs(number) > float.MaxValue))
        {
            return Fail(site, $"{json.GetRawText()} is out of the range of {FriendlyName(type)}");
        }
        if (type == typeof(float) && Math.Abs(number) > MaxMagnitude)
        {
            return Fail(site, $"{json.GetRawText()} is beyond ±{MaxMagnitude:0}, the largest number a template may hold");
        }
        return TemplateValue.Constant(type == typeof(float) ? (object)(float)number : number);
    }

    private TemplateValue? ConvertEnum(JsonElement json, Type type, Site site)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        string names = string.Join(", ", Enum.GetNames(type));
        if (json.ValueKind == JsonValueKind.String)
        {
            string text = json.GetString()!;
            bool looksNumeric = text.Length > 0 && (char.IsDigit(text[0]) || text[0] is '-' or '+');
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
                value = Enum.ToObject(type, System.Convert.ChangeType(number, Enum.GetUnderlyingType(type), System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                return Fail(site, $"{number} is not a value of {type.Name} ({names})");
            }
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
        int count = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
        if (!TryReadFloats(json, count, out float[] n))
        {
            return Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
        }
        if (TooLarge(json) is string problem)
        {
            return Fail(site, problem);
        }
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
        object? resource = store.LoadResource(type, path);
        return resource is null
            ? Fail(site, $"{FriendlyName(type)} '{path}' could not be loaded")
            : TemplateValue.Constant(resource);
    }

    private TemplateValue? ConvertObjectReference(JsonElement json, Type type, Site site)
    {
        string? path = SingleKey(json, "object");
        if (path is null)
        {
            return Fail(site, $"expected {Expected(type)}, got {DescribeJson(json)}");
        }
        TemplateNode? target = site.Root.Find(path, out string problem);
        if (target is null)
        {
            return Fail(site, $"object '{path}' is not in the template: {problem}");
        }
        if (type == typeof(SceneObject))
        {
            return TemplateValue.ObjectReference(target.Index, TemplateValue.ObjectPart.Object, -1);
        }
        if (type == typeof(Transform))
        {
            return TemplateValue.ObjectReference(target.Index, TemplateValue.ObjectPart.Transform, -1);
        }
        int component = target.Components.FindIndex(c => type.IsAssignableFrom(c.Type));
        if (component < 0)
        {
            string shown = path.Length == 0 ? "the top object" : $"object '{path}'";
            return Fail(site, $"{shown} has no component of type {type.Name}");
        }
        return TemplateValue.ObjectReference(target.Index, TemplateValue.ObjectPart.Component, component);
    }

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
        if (type.IsAbstract || type.IsInterface || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) || type.IsPointer || type.IsByRef || type.ContainsGenericParameters)
        {
            return $"a field of type {name} cannot be set from a template";
        }
        if (type.Namespace is "System" || (type.Namespace?.StartsWith("System.", StringComparison.Ordinal) ?? false) || type == typeof(GameEngine) || type == typeof(Scene))
        {
            return $"a field of type {name} cannot be set from a template";
        }
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            return $"{name} has no constructor without parameters, so a template cannot make one";
        }
        return null;
    }

    // ---- helpers ----

    private TemplateValue? Fail(Site site, string problem)
    {
        Error(site.Source, $"{site.Prefix}field '{site.Field}': {problem}");
        return null;
    }

    private void Error(Source source, string problem)
    {
        string inBase = source.File == template.FilePath ? string.Empty : $"in base '{source.Path}' ({source.File}): ";
        errors.Add($"Template '{template.Path}' ({template.FilePath}): {inBase}{problem}");
    }

    private List<JsonProperty> Properties(JsonElement json, Source source, string at)
    {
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
                Error(source, $"{at}'{property.Name}' is written twice");
            }
        }
        return result;
    }

    private static string At(string location) => location.Length == 0 ? string.Empty : $"child '{location}': ";

    private static string Because(string explanation) => explanation.Length == 0 ? string.Empty : "; " + explanation;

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
        return count == 1 ? value : null;
    }

    private static bool TryReadFloats(JsonElement json, int count, out float[] numbers)
    {
        numbers = new float[count];
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            return false;
        }
        int i = 0;
        foreach (JsonElement item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double number) || Math.Abs(number) > float.MaxValue)
            {
                return false;
            }
            numbers[i++] = (float)number;
        }
        return true;
    }

    /// <summary>Which number of a vector read by <see cref="TryReadFloats"/> is beyond <see cref="MaxMagnitude"/>, or null when none is.</summary>
    private static string? TooLarge(JsonElement vector)
    {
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

    private static bool IsWholeNumberType(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
        type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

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

    private static string DescribeJson(JsonElement json) => json.ValueKind switch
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

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static string WithoutPosition(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).TrimEnd();
    }

    private sealed record Source(string Path, string File);

    /// <summary>Where a value is written: the file, the object and component, and the field path inside the component.</summary>
    private sealed record Site(Source Source, string Prefix, string Field, TemplateNode Root)
    {
        public Site Inside(string step) => this with { Field = Field + step };
    }

    private sealed class RawNode(Source source)
    {
        public Source Source { get; } = source;

        public string? Name { get; set; }

        public string? Tag { get; set; }

        public bool? Active { get; set; }

        public Vector3? Position { get; set; }

        public Vector3? Rotation { get; set; }

        public Vector3? Scale { get; set; }

        public List<RawComponent> Components { get; } = new();

        public List<RawNode> Children { get; } = new();
    }

    private sealed class RawComponent(Type type, string writtenName)
    {
        public Type Type { get; } = type;

        public string WrittenName { get; } = writtenName;

        public List<RawField> Fields { get; } = new();
    }

    private sealed record RawField(SettableMember Member, JsonElement Value, Source Source);
}
