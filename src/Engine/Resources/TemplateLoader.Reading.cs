/*
 * Turns template files into trees of raw nodes whose component values are still JSON.
 * ReadWithBases parses one file, follows its base path recursively and merges on the way back, so
 * the furthest base is the bottom layer. Within a file, ParseNode and ParseChildren call each
 * other down the tree, and ParseComponents resolves type and field names. Most problems are
 * reported and the offending piece left out, so parsing goes on and one load can report several;
 * an unreadable file, a missing base or a cycle gives null and ends the load.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using static Battlegrid.Engine.TemplateValueConverter;

namespace Battlegrid.Engine;

internal sealed partial class TemplateLoader
{
    // ---- reading files ----

    private RawNode? ReadWithBases(Source source, List<Source> chain)
    {
        // The source joins the chain before its base is looked up, so a template that names itself
        // as base is caught too.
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
        // Files are compared, not the written paths, because two paths may lead to one file. For a
        // chain A, B, C where C names B, SkipWhile drops A and the message shows B -> C -> B.
        if (chain.Any(s => s.File == baseFile))
        {
            string cycle = string.Join(" -> ", chain.SkipWhile(s => s.File != baseFile).Select(s => s.Path).Append(basePath));
            Error(source, $"base templates form a cycle: {cycle}");
            return null;
        }
        // The base comes back already merged with its own bases, so this node is laid over a
        // finished tree and the nearest template wins.
        RawNode? baseNode = ReadWithBases(new Source(basePath, baseFile), chain);
        return baseNode is null ? null : Merge(baseNode, node);
    }

    /// <summary>
    /// A null node means the file is unusable and has been reported. A null base path means there
    /// is no base, or a bad 'base' value; the node is still returned then, so its other values get
    /// checked, while the recorded error makes the load fail.
    /// </summary>
    private (RawNode? Node, string? BasePath) Parse(Source source)
    {
        string text;
        try
        {
            // Unless a byte order mark selects the encoding, this decoder throws on invalid UTF-8
            // instead of putting replacement characters into names and strings. Its
            // DecoderFallbackException is no IOException, so the filter lists it separately.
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
            // The document is disposed at the end of this block, but raw fields keep their JSON
            // elements until they are converted after merging. The clone lets them outlive it.
            root = document.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            // The exception counts lines and bytes from zero, so one is added to each.
            // WithoutPosition removes the zero-based position from the text, which would otherwise
            // contradict these numbers.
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

    /// <summary>
    /// The location is the slash path of names below the top object, empty for the top itself. A
    /// rejected value leaves its property null, just like one that was not written, so merging or
    /// Build supplies the base's value or a default.
    /// </summary>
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
                // Parse has already read the top object's 'base'. The case is still needed here so
                // the key is not reported as unknown at the top, and so a child that uses it gets
                // its own message.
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

    /// <summary>
    /// The numbers are returned as written; a rotation stays in Euler degrees until Build makes a
    /// quaternion of it. TryReadFloats has to succeed first, because TooLarge expects an array of
    /// numbers.
    /// </summary>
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
            // Properties has already dropped repeated keys, so a match here means two different
            // names led to the same type. Merge relies on one component per type in a node.
            if (node.Components.Any(c => c.Type == type))
            {
                Error(source, $"{at}component '{entry.Name}' is listed twice");
                continue;
            }
            var component = new RawComponent(type, entry.Name);
            // The component is added before its body is checked, so a reference to it elsewhere in
            // the template does not fail as well when the body is wrong.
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
                // The value is kept as JSON because an object reference can be resolved only in
                // the merged tree, and a value overridden by a derived template is then not
                // converted at all.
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
            // Rejected entries are counted too, so the number in a message is the one-based
            // position in the array.
            number++;
            if (child.ValueKind != JsonValueKind.Object)
            {
                Error(source, $"{at}child {number} must be an object, got {DescribeJson(child)}");
                continue;
            }
            // Merge matches children by name and takes the name as present, so a nameless child is
            // refused here. The top object may lack one, since Build falls back to the file name.
            if (!child.TryGetProperty("name", out JsonElement name) || name.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(name.GetString()))
            {
                Error(source, $"{at}child {number} needs a 'name' (a non-empty string)");
                continue;
            }
            string childName = name.GetString()!;
            // TemplateNode.Find splits paths at '/', so a child named 'a/b' could not be reached
            // by a reference.
            if (childName.Contains('/'))
            {
                Error(source, $"{at}child name '{childName}' cannot contain '/', which separates the names in object paths");
                continue;
            }
            // A child 'Barrel' inside 'Hull/Turret' gets the location 'Hull/Turret/Barrel';
            // directly below the top it is just 'Barrel'.
            node.Children.Add(ParseNode(child, source, location.Length == 0 ? childName : location + "/" + childName));
        }
    }

    /// <summary>
    /// JsonException appends its position to the message after ' LineNumber:'. The text is cut
    /// there, or kept whole when the marker is absent.
    /// </summary>
    private static string WithoutPosition(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).TrimEnd();
    }
}
