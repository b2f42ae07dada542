namespace Battlegrid.Engine;

/// <summary>
/// A loaded template: the data of an object tree (names, tags, poses, components and the values of
/// their fields) checked in full when it was loaded, from which the engine creates copies with
/// <see cref="TemplateInstantiation.Instantiate(GameEngine, Template, System.Numerics.Vector3?, System.Numerics.Quaternion?, Transform?)"/>.
/// Templates are JSON files in the resource folder, loaded with <see cref="ResourceStore.LoadTemplate"/>.
/// </summary>
public sealed class Template
{
    private TemplateNode? root;
    private IReadOnlyList<TemplateNode> nodes = Array.Empty<TemplateNode>();

    internal Template(string path, string filePath)
    {
        Path = path;
        FilePath = filePath;
    }

    /// <summary>The resource path it was loaded by.</summary>
    public string Path { get; }

    /// <summary>The file on disk it came from.</summary>
    public string FilePath { get; }

    /// <summary>The top object of the tree (with the values of its base templates merged in).</summary>
    public TemplateNode Root => root ?? throw new InvalidOperationException($"Template '{Path}' is still being loaded");

    /// <summary>The name of the top object; a copy of it is named this followed by "(Clone)".</summary>
    public string Name => Root.Name;

    /// <summary>Every object of the tree, parents before their children.</summary>
    internal IReadOnlyList<TemplateNode> Nodes => nodes;

    internal void Complete(TemplateNode top, IReadOnlyList<TemplateNode> all)
    {
        root = top;
        nodes = all;
    }

    public override string ToString() => Path;
}
