using System.Numerics;
using System.Text.Json;

namespace Battlegrid.Engine;

/// <summary>
/// Reads one template file, merges it over its chain of base templates and checks every value
/// against the component it is meant for. Every problem found becomes one error line naming the
/// template, the file the problem is written in and the object, component and field concerned.
/// Reading the files is in TemplateLoader.Reading.cs, merging over bases in TemplateLoader.Merging.cs,
/// and turning the JSON values into field values in <see cref="TemplateValueConverter"/>.
/// </summary>
internal sealed partial class TemplateLoader
{
    public static readonly string[] Extensions = [".json"];

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private const string NodeKeys = "name, tag, active, position, rotation, scale, components, children";

    private readonly ResourceStore store;
    private readonly Template template;
    private readonly List<string> errors = new();
    private readonly List<TemplateNode> nodes = new();
    private readonly List<(RawNode Raw, TemplateNode Node, string Location)> built = new();
    private readonly TemplateValueConverter converter;

    public TemplateLoader(ResourceStore store, Template template)
    {
        this.store = store;
        this.template = template;
        converter = new TemplateValueConverter(store, Error);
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
                TemplateValue? value = converter.Convert(field.Value, field.Member.Type, site);
                if (value is not null)
                {
                    fields.Add((field.Member, value));
                }
            }
        }
    }

    // ---- helpers ----

    private void Error(Source source, string problem)
    {
        string inBase = source.File == template.FilePath ? string.Empty : $"in base '{source.Path}' ({source.File}): ";
        errors.Add($"Template '{template.Path}' ({template.FilePath}): {inBase}{problem}");
    }

    private List<JsonProperty> Properties(JsonElement json, Source source, string at) => converter.Properties(json, source, at);

    private static string At(string location) => location.Length == 0 ? string.Empty : $"child '{location}': ";

    internal sealed record Source(string Path, string File);

    /// <summary>Where a value is written: the file, the object and component, and the field path inside the component.</summary>
    internal sealed record Site(Source Source, string Prefix, string Field, TemplateNode Root)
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
