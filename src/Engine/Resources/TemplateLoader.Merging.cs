/*
 * Lays a derived template's tree over its base's and returns a new tree. Plain values fall back to
 * the base when the derived node has null, components are matched by type and their fields by
 * member name, and children by name, with a recursive call for a matched pair.
 */
namespace Battlegrid.Engine;

internal sealed partial class TemplateLoader
{
    // ---- merging bases ----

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
            // A new component is built because the next loop replaces and adds fields in it; using
            // the base's own object would change the base node.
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
                // An override takes over the base field's slot and brings its own source, so a
                // later error names the file that wrote the value.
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
                // The base children were added first, so an index into the base list is also valid
                // in the merged list.
                merged.Children[matches[0]] = Merge(baseNode.Children[matches[0]], child);
            }
            else if (reported.Add(name))
            {
                // With two children 'Wheel' in the base and one here, the base pair stays, the
                // override is left out and the name is reported once.
                Error(child.Source, $"child '{name}' cannot be matched to one child of the base template: the base has {matches.Length} and this template {over.Children.Count(c => c.Name == name)} children named '{name}'");
            }
        }
        return merged;
    }
}
