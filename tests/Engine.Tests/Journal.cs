namespace Battlegrid.Engine.Tests;

/// <summary>What the test components saw, in order, as "label.hook" lines.</summary>
internal sealed class Journal
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines => lines;

    public void Add(string line) => lines.Add(line);

    public void Clear() => lines.Clear();

    /// <summary>The lines of one hook, in order.</summary>
    public string[] Of(string hook) => lines.Where(l => l.EndsWith("." + hook, StringComparison.Ordinal)).ToArray();

    /// <summary>The lines of one label, in order.</summary>
    public string[] For(string label) => lines.Where(l => l.StartsWith(label + ".", StringComparison.Ordinal)).ToArray();
}
