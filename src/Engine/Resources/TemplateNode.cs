using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>One object of a template's tree: what a copy of it is created with.</summary>
public sealed class TemplateNode
{
    private readonly List<TemplateNode> children = new();
    private readonly List<TemplateComponent> components = new();

    internal TemplateNode(int index, string name, string? tag, bool active, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Index = index;
        Name = name;
        Tag = tag;
        Active = active;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public string Name { get; }

    /// <summary>The tag a copy gets; null leaves it untagged.</summary>
    public string? Tag { get; }

    /// <summary>Whether a copy starts active (its own flag; an inactive parent still hides it).</summary>
    public bool Active { get; }

    /// <summary>Local position relative to the parent.</summary>
    public Vector3 Position { get; }

    /// <summary>Local rotation relative to the parent.</summary>
    public Quaternion Rotation { get; }

    public Vector3 Scale { get; }

    public IReadOnlyList<TemplateNode> Children => children;

    /// <summary>The component types a copy carries, in the order they are added.</summary>
    public IReadOnlyList<Type> ComponentTypes => components.Select(c => c.Type).ToArray();

    /// <summary>Position in the template's list of objects, parents first.</summary>
    internal int Index { get; }

    internal List<TemplateComponent> Components => components;

    internal List<TemplateNode> ChildList => children;

    /// <summary>The descendant at a slash-separated path of child names, or null when there is none or the path is ambiguous.</summary>
    public TemplateNode? Find(string path) => Find(path, out _);

    /// <summary>Like <see cref="Find(string)"/>, with the reason in words when nothing is found.</summary>
    internal TemplateNode? Find(string path, out string problem)
    {
        problem = string.Empty;
        TemplateNode current = this;
        string walked = string.Empty;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            TemplateNode[] matches = current.children.Where(c => c.Name == part).ToArray();
            string where = walked.Length == 0 ? "the top object" : $"'{walked}'";
            if (matches.Length == 0)
            {
                problem = $"{where} has no child '{part}'";
                return null;
            }
            if (matches.Length > 1)
            {
                problem = $"{where} has {matches.Length} children named '{part}'";
                return null;
            }
            current = matches[0];
            walked = walked.Length == 0 ? part : walked + "/" + part;
        }
        return current;
    }

    public override string ToString() => Name;
}
